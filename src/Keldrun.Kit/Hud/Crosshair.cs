using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Kit.Weapons;

namespace Keldrun.Kit.Hud;

/// <summary>
/// The crosshair in the middle of the screen: it opens with the held weapon's shot cone,
/// disappears behind the sniper scope, and shows a hit marker (red for a kill) when a shot
/// lands. Its colour is left alone, so the level can tint it (red over an enemy).
/// </summary>
public sealed class Crosshair : Component
{
    public PlayerWeapons? Weapons;
    public Image? Image;
    public UIRect? Rect;
    public Image? HitMarker;
    public UIRect? HitMarkerRect;

    /// <summary>Size at no spread, and canvas units per degree of spread.</summary>
    public float BaseSize = 40f;
    public float PerDegree = 18f;
    public float MaxSize = 170f;

    private float _size;

    protected override void Awake()
    {
        Image ??= GetComponent<Image>();
        Rect ??= GetComponent<UIRect>();
        _size = BaseSize;
    }

    protected override void LateUpdate()
    {
        var w = Weapons?.CurrentWeapon;
        float spread = w != null ? w.CurrentSpread : 1f;
        float target = Math.Clamp(BaseSize + spread * PerDegree, BaseSize * 0.7f, MaxSize);
        float dt = World.Time.UnscaledDeltaTime;
        _size += (target - _size) * Math.Clamp(dt * 14f, 0f, 1f);
        if (Rect != null) Rect.SizeDelta = new Vector2(_size, _size);

        bool hide = Weapons != null && (Weapons.IsScoped || Weapons.IsMeleeActive);
        if (Image != null && Image.Enabled == hide) Image.Enabled = !hide;

        if (HitMarker != null && Weapons != null)
        {
            double age = World.Time.Time - Weapons.LastHitTime;
            bool show = age >= 0 && age < 0.25;
            if (HitMarker.Enabled != show) HitMarker.Enabled = show;
            if (show)
            {
                byte a = (byte)(255 * (1 - age / 0.25));
                HitMarker.Color = Weapons.LastHitKilled ? new Color32(255, 60, 50, a) : new Color32(255, 255, 255, a);
                if (HitMarkerRect != null)
                {
                    float s = 46f + (float)age * 60f;
                    HitMarkerRect.SizeDelta = new Vector2(s, s);
                }
            }
        }
    }
}

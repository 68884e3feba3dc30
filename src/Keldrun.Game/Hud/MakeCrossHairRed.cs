using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;

namespace Keldrun.Game.Hud;

/// <summary>
/// On the kit player: tints the crosshair red while it rests on an enemy and, with automatic
/// fire on, asks the player's weapon to fire in every such frame (the weapon keeps its own
/// timing and ammunition rules).
/// </summary>
public sealed partial class MakeCrossHairRed : Component
{
    /// <summary>Every layer but the engine's ignore-raycast layer (bit 2).</summary>
    public const int AimMask = -5;
    public const string FleshTag = "Flesh";

    public float range = 50000f;
    public Image? _CrossHairImage;
    public float screen_width_mid;
    public float screen_height_mid;
    /// <summary>Automatic fire on; switched by the in-game interface.</summary>
    public bool IsAutoShootAllowed;

    public static readonly Color32 OnEnemy = new(235, 40, 40);
    public static readonly Color32 Idle = Color32.White;

    protected override void Start()
    {
        screen_width_mid = World.Screen.Width / 2;
        screen_height_mid = World.Screen.Height / 2;
    }

    protected override void Update()
    {
        var cam = World.Rendering.MainCamera;
        if (cam != null)
        {
            var (origin, dir) = cam.ScreenPointToRay(new Vector2(screen_width_mid, screen_height_mid));
            // the ray starts inside the player's own hit capsule; the player is never its own target
            if (World.Physics.Raycast(origin, dir, out var hit, range, AimMask, ignoreRoot: Transform.Root))
            {
                if (IsLivingEnemy(hit.GameObject))
                {
                    Tint(OnEnemy);
                    if (IsAutoShootAllowed && !CurrentWeaponIsGrenade()) FireCurrentWeapon();
                    return;
                }
            }
        }
        Tint(Idle);
    }

    private void Tint(Color32 c)
    {
        if (_CrossHairImage != null) _CrossHairImage.Color = c;
    }
}

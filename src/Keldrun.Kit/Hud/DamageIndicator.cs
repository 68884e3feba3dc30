using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Kit.Player;

namespace Keldrun.Kit.Hud;

/// <summary>
/// Shows where hits come from: a red wedge on a ring around the crosshair, turned towards the
/// attacker and following it as the player turns, fading over <see cref="ShowSeconds"/>, and a
/// red flash at the screen's edges. Fed by the player's <see cref="bl_DamageCallback"/>.
/// </summary>
public sealed class DamageIndicator : Component
{
    private struct Slot
    {
        public Image Image;
        public UIRect Rect;
        public GameObject? Sender;
        public Vector3 LastPosition;
        public float Age;
        public float Strength;
        public bool Active;
        public int SpriteIndex;
    }

    public bl_DamageCallback? Callback;
    /// <summary>The player's root: its heading is "up" on the ring.</summary>
    public Transform? Player;
    public Image? Vignette;
    public float Radius = 165f;
    public float ShowSeconds = 1.8f;

    private Slot[] _slots = Array.Empty<Slot>();
    private float _flash;
    private Action<bl_DamageInfo>? _handler;

    public int ActiveArrows
    {
        get
        {
            int n = 0;
            foreach (var s in _slots) if (s.Active) n++;
            return n;
        }
    }

    /// <summary>Screen angle (degrees clockwise from up) of the newest arrow, for tests.</summary>
    public float LastAngle { get; private set; }

    /// <summary>Makes the arrow images under <paramref name="centre"/> (a point at the screen's middle).</summary>
    public void Build(GameObject centre, int arrows = 4)
    {
        _slots = new Slot[arrows];
        for (int i = 0; i < arrows; i++)
        {
            var r = UIBuild.Rect(centre, "damage_arrow_" + i).At(new Vector2(0.5f, 0.5f), new Vector2(96, 96));
            var img = r.GameObject.AddComponent<Image>();
            img.Sprite = HudSprites.DamageArrow(0);
            img.RaycastTarget = false;
            img.Color = new Color32(230, 30, 25, 0);
            img.Enabled = false;
            _slots[i] = new Slot { Image = img, Rect = r };
        }
    }

    protected override void OnEnable()
    {
        _handler ??= OnDamage;
        if (Callback != null) Callback.Damaged += _handler;
    }

    protected override void OnDisable()
    {
        if (Callback != null && _handler != null) Callback.Damaged -= _handler;
        for (int i = 0; i < _slots.Length; i++)
        {
            _slots[i].Active = false;
            _slots[i].Image.Enabled = false;
        }
        _flash = 0f;
        if (Vignette != null) Vignette.Enabled = false;
    }

    private void OnDamage(bl_DamageInfo info)
    {
        _flash = MathF.Min(1f, _flash + 0.35f + info.Damage / 40f);
        if (info.Sender == null || _slots.Length == 0) return;
        // the player's own blast has no direction to show, only the flash
        if (Player != null && info.Sender.Transform.Root == Player.Root) return;
        int pick = -1;
        for (int i = 0; i < _slots.Length; i++)
            if (_slots[i].Active && _slots[i].Sender == info.Sender) { pick = i; break; }
        if (pick < 0)
        {
            float oldest = -1f;
            for (int i = 0; i < _slots.Length; i++)
            {
                if (!_slots[i].Active) { pick = i; break; }
                if (_slots[i].Age > oldest) { oldest = _slots[i].Age; pick = i; }
            }
        }
        ref var s = ref _slots[pick];
        s.Active = true;
        s.Sender = info.Sender;
        s.LastPosition = info.Sender.Transform.Position;
        s.Age = 0f;
        s.Strength = Math.Clamp(0.55f + info.Damage / 30f, 0.55f, 1f);
        s.SpriteIndex = -1;
        s.Image.Enabled = true;
        Place(ref s);
    }

    protected override void LateUpdate()
    {
        float dt = World.Time.UnscaledDeltaTime;
        for (int i = 0; i < _slots.Length; i++)
        {
            ref var s = ref _slots[i];
            if (!s.Active) continue;
            s.Age += dt;
            if (s.Age >= ShowSeconds)
            {
                s.Active = false;
                s.Image.Enabled = false;
                continue;
            }
            if (s.Sender.Exists()) s.LastPosition = s.Sender!.Transform.Position;
            Place(ref s);
        }
        if (Vignette != null)
        {
            _flash = MathF.Max(0f, _flash - dt * 1.4f);
            bool on = _flash > 0.01f;
            if (Vignette.Enabled != on) Vignette.Enabled = on;
            if (on) Vignette.Color = new Color32(200, 20, 16, (byte)(200 * _flash));
        }
    }

    private void Place(ref Slot s)
    {
        float angle = ScreenAngle(s.LastPosition);
        LastAngle = angle;
        float rad = angle * MathX.Deg2Rad;
        s.Rect.AnchoredPosition = new Vector2(MathF.Sin(rad), -MathF.Cos(rad)) * Radius;
        int index = (int)MathF.Round(angle / (360f / HudSprites.DamageArrowDirections));
        if (index != s.SpriteIndex)
        {
            s.SpriteIndex = index;
            s.Image.Sprite = HudSprites.DamageArrow(index);
        }
        float fade = 1f - s.Age / ShowSeconds;
        s.Image.Color = new Color32(235, 35, 28, (byte)(255 * s.Strength * MathF.Min(1f, fade * 1.6f)));
    }

    /// <summary>Where a world point lies around the player, degrees clockwise from straight ahead.</summary>
    public float ScreenAngle(Vector3 source)
    {
        if (Player == null) return 0f;
        var to = MathX.Flat(source - Player.Position);
        if (to.LengthSquared() < 1e-6f) return 0f;
        float heading = MathX.YawOf(Player.Forward);
        float toward = MathX.YawOf(to);
        // YawOf grows to the left; the screen angle grows clockwise (to the right)
        float a = -MathX.DeltaAngle(heading, toward);
        return a < 0f ? a + 360f : a;
    }
}

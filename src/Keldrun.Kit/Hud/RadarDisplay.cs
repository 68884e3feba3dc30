using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Damage;

namespace Keldrun.Kit.Hud;

/// <summary>
/// The radar: living enemies as red dots and the player's companions as blue ones around the
/// player, turned with the player's heading (ahead is up), out to <see cref="Range"/> metres;
/// farther ones sit on the rim, smaller. A ring pulses outward now and then.
/// </summary>
public sealed class RadarDisplay : Component
{
    public Transform? Player;
    public float Range = 60f;
    /// <summary>Canvas units from the centre to the rim for dots.</summary>
    public float Radius = 76f;
    public UIRect? Pulse;
    public Image? PulseImage;

    private Image[] _dots = Array.Empty<Image>();
    private UIRect[] _dotRects = Array.Empty<UIRect>();
    private float _pulse;

    public int VisibleDots { get; private set; }
    /// <summary>Of the dots shown, those of the player's side.</summary>
    public int FriendlyDots { get; private set; }

    public static readonly Color32 EnemyColor = new(255, 70, 55);
    public static readonly Color32 FriendColor = new(80, 160, 255);

    /// <summary>Canvas offset of dot <paramref name="i"/> from the radar's centre (tests).</summary>
    public Vector2 DotOffset(int i) => i < _dotRects.Length ? _dotRects[i].AnchoredPosition : Vector2.Zero;

    public void Build(GameObject face, int dots = 24)
    {
        _dots = new Image[dots];
        _dotRects = new UIRect[dots];
        for (int i = 0; i < dots; i++)
        {
            var r = UIBuild.Rect(face, "dot_" + i).At(new Vector2(0.5f, 0.5f), new Vector2(13, 13));
            var img = r.GameObject.AddComponent<Image>();
            img.Sprite = HudSprites.RadarDot;
            img.Color = EnemyColor;
            img.RaycastTarget = false;
            img.Enabled = false;
            _dots[i] = img;
            _dotRects[i] = r;
        }
    }

    protected override void LateUpdate()
    {
        float dt = World.Time.UnscaledDeltaTime;
        _pulse += dt / 2.2f;
        if (_pulse > 1f) _pulse -= 1f;
        if (Pulse != null) Pulse.Scale = 0.1f + _pulse * 0.95f;
        if (PulseImage != null) PulseImage.Color = new Color32(120, 255, 160, (byte)(120 * (1f - _pulse)));

        int used = 0, friends = 0;
        if (Player != null)
        {
            var forward = MathX.Flat(Player.Forward);
            forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : -Vector3.UnitZ;
            var right = new Vector3(-forward.Z, 0f, forward.X);
            var origin = Player.Position;
            var targets = TargetRegistry.For(World).Targets;
            for (int i = 0; i < targets.Count && used < _dots.Length; i++)
            {
                var t = targets[i];
                if (!t.IsAlive) continue;
                bool friend = t.Team != Team.Enemy;
                // the player is the arrow in the middle
                if (friend && MathX.Flat(t.AimPoint - origin).LengthSquared() < 0.25f) continue;
                var d = t.AimPoint - origin;
                float x = Vector3.Dot(d, right), z = Vector3.Dot(d, forward);
                var p = new Vector2(x, -z) * (Radius / Range);
                float len = p.Length();
                bool far = len > Radius;
                if (far) p = p / len * Radius;
                var img = _dots[used];
                var rect = _dotRects[used];
                rect.AnchoredPosition = p;
                rect.Scale = far ? 0.65f : 1f;
                var color = friend ? FriendColor : EnemyColor;
                img.Color = far ? color.WithAlpha(150) : color;
                if (!img.Enabled) img.Enabled = true;
                used++;
                if (friend) friends++;
            }
        }
        for (int i = used; i < VisibleDots && i < _dots.Length; i++) _dots[i].Enabled = false;
        VisibleDots = used;
        FriendlyDots = friends;
    }
}

/*
 * Holds fixed sets of short-lived visual pieces, namely meshes, point lights and line streaks, and
 * animates them from plain structs without creating objects during play. Each pool builds its
 * scene objects disabled in its constructor; a spawning call then fills the slot at _next, moves
 * _next on round the ring and enables the component. The owner has to call Step every frame with
 * the elapsed seconds, which ages, animates and finally disables each active slot, while HideAll
 * clears them at once. Whether the world is drawn is read once, at construction, and the pools of
 * an undrawn world ignore spawning calls.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;

namespace Keldrun.Kit.Effects;

/// <summary>
/// A ring of identical effect pieces (one mesh, one material each so they fade on their own).
/// Pieces are made once; spawning reuses the oldest when all are busy, and showing or hiding
/// a piece only switches its renderer, so steady firing allocates nothing.
/// </summary>
internal sealed class EffectPool
{
    private struct Slot
    {
        public Transform Transform;
        public MeshRenderer Renderer;
        public Material Material;
        public bool Active;
        /// <summary>
        /// Age and Life are in seconds, with Life kept at 0.001 or more, while FadeFrom is a
        /// fraction of Life from 0 to 0.999. Step divides by Life and by 1 - FadeFrom, so both
        /// limits must hold.
        /// </summary>
        public float Age, Life, FadeFrom;
        public Vector3 Velocity;
        public float Gravity, Drag;
        public float Scale0, Scale1;
        public Color32 Color0, Color1;
        public Quaternion Spin;
        public bool Spins;
    }

    private readonly Slot[] _slots;
    /// <summary>
    /// The slot the next spawn takes, busy or not. It moves on by one each time, so a long-lived
    /// piece can be replaced while shorter ones spawned after it have already finished.
    /// </summary>
    private int _next;
    // pieces are made either way, so the objects made after them are numbered alike
    private readonly bool _shown;

    /// <summary>
    /// Spawn indexes the array and takes a remainder by its length, so a drawn world needs a count
    /// of at least 1.
    /// </summary>
    public EffectPool(GameObject parent, string name, int count, Mesh mesh, Material template)
    {
        _shown = parent.World.Rendering.Drawn;
        _slots = new Slot[count];
        for (int i = 0; i < count; i++)
        {
            var go = parent.World.CreateObject(name + "_" + i, parent.Transform);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            // Step writes the tint per piece, so each needs its own clone; on a shared material
            // one fading piece would recolour the rest.
            r.Material = template.Clone(name + "_" + i);
            r.Enabled = false;
            _slots[i] = new Slot { Transform = go.Transform, Renderer = r, Material = r.Material };
        }
    }

    public int Count => _slots.Length;

    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _slots.Length; i++) if (_slots[i].Active) n++;
            return n;
        }
    }

    /// <summary>
    /// Shows one piece at <paramref name="position"/> for <paramref name="life"/> seconds, growing
    /// from <paramref name="scale0"/> to <paramref name="scale1"/> and blending its tint from
    /// <paramref name="color0"/> to <paramref name="color1"/> once <paramref name="fadeFrom"/> of its
    /// life has passed.
    /// </summary>
    public void Spawn(Vector3 position, Quaternion rotation, float life, float scale0, float scale1,
        Color32 color0, Color32 color1, Vector3 velocity = default, float gravity = 0f, float drag = 0f,
        float fadeFrom = 0f, Quaternion? spinPerSecond = null)
    {
        // nobody sees a world that is never drawn; what the caller drew from the random source is drawn all the same
        if (!_shown) return;
        // Taken by ref because Slot is a struct: writes to a plain copy would be lost.
        ref var s = ref _slots[_next];
        _next = (_next + 1) % _slots.Length;
        s.Active = true;
        s.Age = 0f;
        s.Life = MathF.Max(life, 1e-3f);
        s.FadeFrom = Math.Clamp(fadeFrom, 0f, 0.999f);
        s.Velocity = velocity;
        s.Gravity = gravity;
        s.Drag = drag;
        s.Scale0 = scale0;
        s.Scale1 = scale1;
        s.Color0 = color0;
        s.Color1 = color1;
        s.Spins = spinPerSecond.HasValue;
        s.Spin = spinPerSecond ?? Quaternion.Identity;
        s.Transform.Position = position;
        s.Transform.Rotation = rotation;
        // Scale and tint are set here and not left to Step, or a reused piece would first appear
        // with the last look of its previous use.
        s.Transform.LocalScale = new Vector3(scale0);
        s.Material.Tint = color0;
        s.Renderer.Enabled = true;
    }

    public void Step(float dt)
    {
        if (dt <= 0f) return;
        for (int i = 0; i < _slots.Length; i++)
        {
            ref var s = ref _slots[i];
            if (!s.Active) continue;
            s.Age += dt;
            if (s.Age >= s.Life)
            {
                s.Active = false;
                s.Renderer.Enabled = false;
                continue;
            }
            float t = s.Age / s.Life;
            // Growth eases out, fast at first and then slowing: halfway through its life (t = 0.5)
            // a piece has covered 0.75 of the way from Scale0 to Scale1.
            float grow = 1f - (1f - t) * (1f - t);
            s.Transform.LocalScale = new Vector3(s.Scale0 + (s.Scale1 - s.Scale0) * grow);
            // Stays 0 up to FadeFrom, then runs evenly to 1 at the end of life. With FadeFrom
            // 0.85, t = 0.925 gives a blend of 0.5.
            float fade = t <= s.FadeFrom ? 0f : (t - s.FadeFrom) / (1f - s.FadeFrom);
            s.Material.Tint = Color32.Lerp(s.Color0, s.Color1, fade);
            if (s.Velocity != Vector3.Zero || s.Gravity != 0f)
            {
                // Gravity pulls down when positive, so a negative value makes a piece climb, as
                // the smoke does.
                s.Velocity.Y -= s.Gravity * dt;
                // The floor of 0 keeps a long step from reversing the motion: drag 2 with dt 0.6
                // would otherwise give a factor of -0.2.
                if (s.Drag > 0f) s.Velocity *= MathF.Max(0f, 1f - s.Drag * dt);
                s.Transform.Position += s.Velocity * dt;
            }
            // Slerp takes the dt share of the shorter arc from identity to Spin. Multiplying on
            // the right turns the piece about its own axes, and Normalize keeps rounding errors
            // from building up over many frames.
            if (s.Spins)
                s.Transform.Rotation = Quaternion.Normalize(s.Transform.Rotation * Quaternion.Slerp(Quaternion.Identity, s.Spin, dt));
        }
    }

    public void HideAll()
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            _slots[i].Active = false;
            _slots[i].Renderer.Enabled = false;
        }
    }
}

/// <summary>Short-lived point lights (flashes), pooled the same way.</summary>
internal sealed class LightPool
{
    private struct Slot
    {
        public Transform Transform;
        public PointLight Light;
        public bool Active;
        /// <summary>
        /// Intensity0 is the peak passed to Flash. Step scales from it and not from the light's
        /// current value, so the falloff does not compound from frame to frame.
        /// </summary>
        public float Age, Life, Intensity0;
    }

    private readonly Slot[] _slots;
    private int _next;

    private readonly bool _shown;

    public LightPool(GameObject parent, string name, int count)
    {
        _shown = parent.World.Rendering.Drawn;
        _slots = new Slot[count];
        for (int i = 0; i < count; i++)
        {
            var go = parent.World.CreateObject(name + "_" + i, parent.Transform);
            var l = go.AddComponent<PointLight>();
            l.Enabled = false;
            _slots[i] = new Slot { Transform = go.Transform, Light = l };
        }
    }

    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _slots.Length; i++) if (_slots[i].Active) n++;
            return n;
        }
    }

    public void Flash(Vector3 position, Color32 color, float range, float intensity, float life)
    {
        if (!_shown) return;
        ref var s = ref _slots[_next];
        _next = (_next + 1) % _slots.Length;
        s.Active = true;
        s.Age = 0f;
        s.Life = MathF.Max(life, 1e-3f);
        s.Intensity0 = intensity;
        s.Transform.Position = position;
        s.Light.Color = color;
        s.Light.Range = range;
        s.Light.Intensity = intensity;
        s.Light.Enabled = true;
    }

    public void Step(float dt)
    {
        if (dt <= 0f) return;
        for (int i = 0; i < _slots.Length; i++)
        {
            ref var s = ref _slots[i];
            if (!s.Active) continue;
            s.Age += dt;
            if (s.Age >= s.Life)
            {
                s.Active = false;
                s.Light.Enabled = false;
                continue;
            }
            // Brightness follows the square of the life left: at half its life a flash that began
            // at 2.4 is down to 0.6.
            float k = 1f - s.Age / s.Life;
            s.Light.Intensity = s.Intensity0 * k * k;
        }
    }

    public void HideAll()
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            _slots[i].Active = false;
            _slots[i].Light.Enabled = false;
        }
    }
}

/// <summary>Tracer streaks: a short bright segment running from the muzzle to the hit.</summary>
internal sealed class TracerPool
{
    private struct Slot
    {
        public LineRenderer Line;
        public bool Active;
        public Vector3 From, Dir;
        /// <summary>
        /// Length is the whole path from muzzle to hit; Travelled is how far the tail of the streak
        /// has come along it.
        /// </summary>
        public float Length, Travelled;
    }

    private readonly Slot[] _slots;
    private int _next;

    /// <summary>
    /// Units per second. Step reads it each time, so a change also affects streaks in flight,
    /// whereas Color is copied when a tracer is fired.
    /// </summary>
    public float Speed { get; set; } = 420f;
    public float StreakLength { get; set; } = 5f;
    public Color32 Color { get; set; } = new(255, 232, 150, 230);

    private readonly bool _shown;

    public TracerPool(GameObject parent, string name, int count)
    {
        _shown = parent.World.Rendering.Drawn;
        _slots = new Slot[count];
        for (int i = 0; i < count; i++)
        {
            var go = parent.World.CreateObject(name + "_" + i, parent.Transform);
            var l = go.AddComponent<LineRenderer>();
            l.Width = 0.025f;
            l.Enabled = false;
            _slots[i] = new Slot { Line = l };
        }
    }

    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _slots.Length; i++) if (_slots[i].Active) n++;
            return n;
        }
    }

    public void Fire(Vector3 from, Vector3 to)
    {
        if (!_shown) return;
        var d = to - from;
        float len = d.Length();
        // Leaving here takes no slot, and it keeps the division by len below away from zero.
        if (len < 0.5f) return;
        ref var s = ref _slots[_next];
        _next = (_next + 1) % _slots.Length;
        s.Active = true;
        s.From = from;
        s.Dir = d / len;
        s.Length = len;
        s.Travelled = 0f;
        s.Line.Color = Color;
        s.Line.From = from;
        s.Line.To = from + s.Dir * MathF.Min(StreakLength, len);
        s.Line.Enabled = true;
    }

    public void Step(float dt)
    {
        if (dt <= 0f) return;
        for (int i = 0; i < _slots.Length; i++)
        {
            ref var s = ref _slots[i];
            if (!s.Active) continue;
            s.Travelled += Speed * dt;
            if (s.Travelled >= s.Length)
            {
                s.Active = false;
                s.Line.Enabled = false;
                continue;
            }
            // The head stops at the hit while the tail catches up. On a 20-unit path at the
            // default speed and 1/60 s steps, the streak spans 7 to 12, then 14 to 19; the third
            // step puts the tail at 21 and hides the line.
            float head = MathF.Min(s.Travelled + StreakLength, s.Length);
            s.Line.From = s.From + s.Dir * s.Travelled;
            s.Line.To = s.From + s.Dir * head;
        }
    }

    public void HideAll()
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            _slots[i].Active = false;
            _slots[i].Line.Enabled = false;
        }
    }
}

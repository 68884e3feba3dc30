using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;

namespace Keldrun.Game.Hud;

/// <summary>
/// A line from its object to <see cref="target"/>: each frame the object turns to face the target
/// and the line's far point lies the distance ahead of it, with the dash texture repeated once
/// a unit of length.
/// </summary>
public sealed class LineRenderControl : Component
{
    public const string DashTexture = "_DisTex";

    public GameObject? target;
    public Material? mat;
    public LineRenderer? lR;
    public MeshRenderer? rend;

    /// <summary>Point 1 of the line, in the object's own space.</summary>
    public Vector3 LocalEnd { get; private set; }
    /// <summary>The scale of <see cref="DashTexture"/> on <see cref="mat"/>: (length, 1).</summary>
    public Vector2 DashScale { get; private set; } = Vector2.One;

    protected override void Start()
    {
        lR = GetComponent<LineRenderer>();
        rend = GetComponent<MeshRenderer>();
    }

    protected override void Update()
    {
        if (!target.Exists()) return;
        var to = target!.Transform.Position;
        float d = Vector3.Distance(Transform.Position, to);
        DashScale = new Vector2(d, 1f);
        if (rend != null && mat != null) rend.Material = mat;
        if (d > 1e-4f) Transform.LookAt(to);
        // this engine's objects look down their own -Z, so the point ahead of the object is (0, 0, -d)
        LocalEnd = new Vector3(0f, 0f, -d);
        if (lR != null)
        {
            lR.From = Transform.Position;
            lR.To = Transform.Position + Transform.Forward * d;
        }
    }
}

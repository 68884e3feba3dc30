using System.Numerics;
using Keldrun.Engine.Core;

namespace Keldrun.Engine.Rendering;

/// <summary>The sun, the ambient term and the fog the lit shader uses.</summary>
public sealed class RenderSettings
{
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public Color32 SunColor { get; set; } = new(255, 244, 226);
    public float SunIntensity { get; set; } = 1.0f;
    public Color32 AmbientColor { get; set; } = new(120, 130, 150);
    public Color32 SkyColor { get; set; } = new(140, 180, 225);
    public Color32 FogColor { get; set; } = new(170, 190, 210);
    /// <summary>Distance at which fog is complete; the camera's far plane bounds it too.</summary>
    public float FogEnd { get; set; } = 180f;
    public float FogStart { get; set; } = 60f;
}

/// <summary>Everything the backend draws: renderers, lines, point lights and cameras.</summary>
public sealed class RenderWorld
{
    internal RenderWorld(bool drawn) => Drawn = drawn;

    /// <summary>
    /// False when no picture of this world is ever made (the app's headless runs): work that only
    /// changes what would be seen, and nothing the game reads back, may skip itself.
    /// </summary>
    public bool Drawn { get; }

    public RenderSettings Settings { get; set; } = new();
    public List<MeshRenderer> Renderers { get; } = new();
    public List<LineRenderer> Lines { get; } = new();
    public List<PointLight> Lights { get; } = new();
    public List<Camera> Cameras { get; } = new();

    /// <summary>The enabled camera with the highest depth, tagged "MainCamera" first.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in Cameras)
            {
                if (best == null) { best = c; continue; }
                bool cm = c.GameObject.CompareTag("MainCamera"), bm = best.GameObject.CompareTag("MainCamera");
                if (cm && !bm || cm == bm && c.Depth > best.Depth) best = c;
            }
            return best;
        }
    }
}

public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    /// <summary>Drawn in the first-person pass, over the world (the held weapon and arms).</summary>
    public bool Overlay { get; set; }

    protected internal override void OnEnable() => World.Rendering.Renderers.Add(this);
    protected internal override void OnDisable() => World.Rendering.Renderers.Remove(this);
}

/// <summary>A straight segment in world space (tracers, laser sights, radar lines).</summary>
public sealed class LineRenderer : Component
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }
    public Color32 Color { get; set; } = Color32.Yellow;
    public float Width { get; set; } = 0.03f;

    protected internal override void OnEnable() => World.Rendering.Lines.Add(this);
    protected internal override void OnDisable() => World.Rendering.Lines.Remove(this);
}

/// <summary>A short-lived light (muzzle flash, explosion) the shader adds up to four of.</summary>
public sealed class PointLight : Component
{
    public Color32 Color { get; set; } = new(255, 200, 120);
    public float Range { get; set; } = 8f;
    public float Intensity { get; set; } = 1f;

    protected internal override void OnEnable() => World.Rendering.Lights.Add(this);
    protected internal override void OnDisable() => World.Rendering.Lights.Remove(this);
}

public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.05f;
    public float Far { get; set; } = 400f;
    public int Depth { get; set; }
    /// <summary>Extra offset for camera shake, applied by the renderer only.</summary>
    public Vector3 ShakeOffset { get; set; }

    protected internal override void OnEnable() => World.Rendering.Cameras.Add(this);
    protected internal override void OnDisable() => World.Rendering.Cameras.Remove(this);

    /// <summary>A world ray through a screen pixel (top-left origin).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 pixel)
    {
        var screen = World.Screen;
        float aspect = screen.Width / (float)screen.Height;
        float tan = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float x = (pixel.X / screen.Width * 2f - 1f) * tan * aspect;
        float y = (1f - pixel.Y / screen.Height * 2f) * tan;
        var dir = Vector3.Normalize(Transform.TransformDirection(new Vector3(x, y, -1f)));
        return (Transform.Position, dir);
    }

    /// <summary>Where a world point shows on screen (pixels, top-left origin); Z &lt; 0 when behind.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        var screen = World.Screen;
        float aspect = screen.Width / (float)screen.Height;
        float tan = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float depth = -local.Z;
        if (MathF.Abs(depth) < 1e-6f) depth = 1e-6f;
        float nx = local.X / (depth * tan * aspect), ny = local.Y / (depth * tan);
        return new Vector3((nx + 1f) * 0.5f * screen.Width, (1f - ny) * 0.5f * screen.Height, depth);
    }
}

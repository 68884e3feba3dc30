namespace Keldrun.Engine.Rendering;

/// <summary>
/// How a mesh is shaded: its vertex colours times <see cref="Tint"/>, lit by the scene's
/// directional light and ambient term unless <see cref="Unlit"/> (muzzle flashes, tracers, sky).
/// </summary>
public sealed class Material
{
    public string Name { get; set; }
    public Color32 Tint { get; set; } = Color32.White;
    public bool Unlit { get; set; }
    /// <summary>Drawn after the opaque pass, blended by alpha, without writing depth.</summary>
    public bool Transparent { get; set; }
    /// <summary>Extra light added regardless of the sun, 0..1 (glowing parts, blink flashes).</summary>
    public float Emission { get; set; }

    public Material(string name) => Name = name;

    public Material Clone(string? name = null) => new(name ?? Name)
    {
        Tint = Tint, Unlit = Unlit, Transparent = Transparent, Emission = Emission,
    };
}

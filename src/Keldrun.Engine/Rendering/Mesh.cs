using System.Numerics;

namespace Keldrun.Engine.Rendering;

/// <summary>
/// Triangle mesh data in the engine's own form. The backend uploads it once and again
/// only when <see cref="Version"/> changes. Colours are per vertex, so a whole
/// environment can be one mesh and one draw call.
/// Conventions: right-handed, Y up, a transform's forward is -Z; triangles wind
/// counter-clockwise seen from outside.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; }
    public Vector3[] Vertices { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();
    public Color32[] Colors { get; private set; } = Array.Empty<Color32>();
    /// <summary>Triangle list; 16-bit because the GPU path expects it, so at most 65,535 vertices.</summary>
    public ushort[] Indices { get; private set; } = Array.Empty<ushort>();
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public int Version { get; private set; }
    /// <summary>True when every vertex colour is fully opaque, so an opaque material draws it without blending.</summary>
    public bool Opaque { get; private set; } = true;

    public Mesh(string name) => Name = name;

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Indices.Length / 3;

    public void Set(Vector3[] vertices, Vector3[] normals, Color32[] colors, ushort[] indices)
    {
        if (normals.Length != vertices.Length || colors.Length != vertices.Length)
            throw new ArgumentException("normals and colours need one entry per vertex");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must form whole triangles");
        if (vertices.Length > ushort.MaxValue) throw new ArgumentException("a mesh holds at most 65,535 vertices");
        // checked here, once: the GPU would read past the vertex buffer without a word
        foreach (var i in indices)
            if (i >= vertices.Length) throw new ArgumentException($"index {i} is past the last of {vertices.Length} vertices");
        Vertices = vertices;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        bool opaque = true;
        foreach (var c in colors)
            if (c.A != 255) { opaque = false; break; }
        Opaque = opaque;
        BoundsMin = vertices.Length == 0 ? Vector3.Zero : min;
        BoundsMax = vertices.Length == 0 ? Vector3.Zero : max;
        Version++;
    }
}

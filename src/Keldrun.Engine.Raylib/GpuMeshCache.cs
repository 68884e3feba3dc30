using System.Numerics;
using Keldrun.Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;
using RL = Raylib_cs.Raylib;

namespace Keldrun.Engine.Raylib;

/// <summary>
/// Engine meshes on the GPU: uploaded on first use, again when <see cref="Mesh.Version"/>
/// changes, and freed once no renderer has drawn them for a while (a scene that was unloaded).
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    /// <summary>Frames a mesh may go undrawn before its GPU copy is freed.</summary>
    public const int EvictAfterFrames = 600;

    internal sealed class Entry
    {
        public RlMesh Mesh;
        public int Version;
        public long LastUsed;
        public bool Uploaded;
    }

    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _evict = new();
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>The uploaded mesh, or null for an empty one.</summary>
    public Entry? Get(Mesh mesh)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { Version = -1 };
            _entries[mesh] = e;
        }
        e.LastUsed = _frame;
        if (e.Version != mesh.Version)
        {
            Free(e);
            Upload(mesh, e);
            e.Version = mesh.Version;
        }
        return e.Uploaded ? e : null;
    }

    private static void Upload(Mesh mesh, Entry e)
    {
        int n = mesh.VertexCount;
        if (n == 0 || mesh.Indices.Length == 0) return;
        var m = new RlMesh { VertexCount = n, TriangleCount = mesh.TriangleCount };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocIndices();
        fixed (Vector3* src = mesh.Vertices) Buffer.MemoryCopy(src, m.Vertices, n * 12L, n * 12L);
        fixed (Vector3* src = mesh.Normals) Buffer.MemoryCopy(src, m.Normals, n * 12L, n * 12L);
        fixed (Color32* src = mesh.Colors) Buffer.MemoryCopy(src, m.Colors, n * 4L, n * 4L);
        long ib = mesh.Indices.Length * 2L;
        fixed (ushort* src = mesh.Indices) Buffer.MemoryCopy(src, m.Indices, ib, ib);
        RL.UploadMesh(ref m, false);
        // the GPU holds the data now; the CPU copies would only double the memory. The indices
        // stay: DrawMesh picks indexed drawing by whether that pointer is set.
        FreeCpu(ref m);
        e.Mesh = m;
        e.Uploaded = true;
    }

    private static void FreeCpu(ref RlMesh m)
    {
        RL.MemFree(m.Vertices); m.Vertices = null;
        RL.MemFree(m.Normals); m.Normals = null;
        RL.MemFree(m.Colors); m.Colors = null;
    }

    private static void Free(Entry e)
    {
        if (!e.Uploaded) return;
        RL.UnloadMesh(e.Mesh);
        e.Mesh = default;
        e.Uploaded = false;
    }

    /// <summary>Called once per frame after drawing.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _evict.Clear();
        foreach (var (mesh, e) in _entries)
            if (_frame - e.LastUsed > EvictAfterFrames) _evict.Add(mesh);
        foreach (var mesh in _evict)
        {
            Free(_entries[mesh]);
            _entries.Remove(mesh);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Free(e);
        _entries.Clear();
    }
}

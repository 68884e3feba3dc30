/*
 * Keeps one GPU texture per engine texture object and hands it out through Get, which uploads on
 * the first request and overwrites the pixels once the version has changed. Get also stamps the
 * entry with the current frame; EndFrame advances that count and uses the stamps to free textures
 * not asked for lately. Dispose frees the rest, so callers must not unload what Get returns.
 */
using Keldrun.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Keldrun.Engine.Rendering.Texture2D;

namespace Keldrun.Engine.Raylib;

/// <summary>Engine textures on the GPU, uploaded once per <see cref="Texture2D.Version"/> and freed when unused for a while.</summary>
internal sealed unsafe class GpuTextureCache : IDisposable
{
    public const int EvictAfterFrames = 600;

    private sealed class Entry
    {
        public RlTexture Texture;
        public int Version = -1;
        public long LastUsed;
    }

    private readonly Dictionary<Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _evict = new();
    private long _frame;

    public RlTexture Get(Texture2D texture)
    {
        if (!_entries.TryGetValue(texture, out var e))
        {
            e = new Entry();
            fixed (Color32* px = texture.Pixels)
            {
                uint id = Rlgl.LoadTexture(px, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                e.Texture = new RlTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            RL.SetTextureFilter(e.Texture, TextureFilter.Bilinear);
            RL.SetTextureWrap(e.Texture, TextureWrap.Clamp);
            e.Version = texture.Version;
            _entries[texture] = e;
        }
        else if (e.Version != texture.Version)
        {
            // Overwrites the pixels under the same id, at the size recorded on first upload, so a
            // texture has to keep its size from one version to the next.
            fixed (Color32* px = texture.Pixels) RL.UpdateTexture(e.Texture, px);
            e.Version = texture.Version;
        }
        e.LastUsed = _frame;
        return e.Texture;
    }

    public void EndFrame()
    {
        _frame++;
        // Sweeps on every 120th frame: a texture last used at frame 0 survives the sweep at 600
        // (600 is not above 600) and goes at 720.
        if (_frame % 120 != 0) return;
        _evict.Clear();
        foreach (var (tex, e) in _entries)
            if (_frame - e.LastUsed > EvictAfterFrames) _evict.Add(tex);
        foreach (var tex in _evict)
        {
            RL.UnloadTexture(_entries[tex].Texture);
            _entries.Remove(tex);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) RL.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}

using System.Runtime.InteropServices;
using Raylib_cs;

namespace Keldrun.Engine.Raylib;

/// <summary>
/// The GL calls raylib does not offer, taken from the system's GL dispatch library (which routes
/// them to the current context): a clear of depth and stencil alone, for the first-person pass
/// over the world, and the depth range, so that pass can take the front of it instead.
/// </summary>
/// <remarks>
/// Stencil is cleared with depth although nothing uses it: depth and stencil share one word a
/// pixel, and a software rasteriser clears the depth alone with a read-modify-write loop over
/// every pixel (a sixth of a frame's CPU, measured), the pair with a plain fill.
/// </remarks>
internal static unsafe class GlDepth
{
    private const uint DepthBufferBit = 0x00000100;
    private const uint StencilBufferBit = 0x00000400;
    private const uint ColorBufferBit = 0x00004000;
    private static delegate* unmanaged<uint, void> _glClear;
    private static delegate* unmanaged<double, double, void> _glDepthRange;
    private static bool _looked;

    public static bool Available
    {
        get
        {
            if (!_looked) Look();
            return _glClear != null;
        }
    }

    /// <summary>True when glDepthRange was found.</summary>
    public static bool RangeAvailable
    {
        get
        {
            if (!_looked) Look();
            return _glDepthRange != null;
        }
    }

    /// <summary>Maps the depth of what is drawn next into <paramref name="near"/>..<paramref name="far"/> of the buffer's range.</summary>
    public static void Range(double near, double far)
    {
        if (!RangeAvailable) return;
        Rlgl.DrawRenderBatchActive();
        _glDepthRange(near, far);
    }

    public static bool Clear()
    {
        if (!Available) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask(); // a masked depth buffer ignores the clear
        _glClear(DepthBufferBit | StencilBufferBit);
        return true;
    }

    /// <summary>Colour, depth and stencil in one clear; raylib's own clear when glClear cannot be found.</summary>
    public static void ClearAll(Color color)
    {
        if (!Available)
        {
            Raylib_cs.Raylib.ClearBackground(color);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        _glClear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
    }

    private static void Look()
    {
        _looked = true;
        foreach (var name in new[] { "libGL.so.1", "libOpenGL.so.0", "libGL.so" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glClear", out var fn))
            {
                _glClear = (delegate* unmanaged<uint, void>)fn;
                if (NativeLibrary.TryGetExport(lib, "glDepthRange", out var range))
                    _glDepthRange = (delegate* unmanaged<double, double, void>)range;
                return;
            }
        }
    }
}

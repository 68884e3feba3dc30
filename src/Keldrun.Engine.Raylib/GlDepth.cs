using System.Runtime.InteropServices;
using Raylib_cs;

namespace Keldrun.Engine.Raylib;

/// <summary>
/// Clears only the depth buffer, so the first-person pass draws over the world without
/// losing its own depth order. Raylib offers a colour-and-depth clear only, so glClear is
/// taken from the system's GL dispatch library, which routes it to the current context.
/// </summary>
internal static unsafe class GlDepth
{
    private const uint DepthBufferBit = 0x00000100;
    private static delegate* unmanaged<uint, void> _glClear;
    private static bool _looked;

    public static bool Available
    {
        get
        {
            if (!_looked) Look();
            return _glClear != null;
        }
    }

    public static bool Clear()
    {
        if (!Available) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask(); // a masked depth buffer ignores the clear
        _glClear(DepthBufferBit);
        return true;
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
                return;
            }
        }
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Keldrun.Engine.Raylib;

/// <summary>
/// Keeps ALSA's own complaints (no card, no dmix) off the console when the sound device is
/// probed on a machine without sound; the outcome is logged once by the audio device instead.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static bool _installed;

    public static void Silence()
    {
        if (_installed) return;
        _installed = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&Ignore);
    }

    // ALSA's handler is variadic; the fixed arguments come first and the rest are the caller's to clean up
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }
}

using System.Runtime.InteropServices;
using Keldrun.Engine.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Keldrun.Engine.Raylib;

/// <summary>
/// Sends raylib's own trace lines (warnings and errors: a shader that fails to compile, a
/// missing GL feature) to the engine's log instead of stdout.
/// </summary>
internal static unsafe class RaylibLog
{
    private static Logger? _log;

    public static void Attach(Logger log)
    {
        _log = log;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnLog);
    }

    /// <summary>While set, raylib's lines are dropped: around a probe whose outcome the caller logs itself.</summary>
    public static bool Quiet { get; set; }

    public static void Detach(Logger log)
    {
        if (ReferenceEquals(_log, log)) _log = null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        var log = _log;
        if (log == null || Quiet) return;
        string message;
        try
        {
            message = Raylib_cs.Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        }
        catch (Exception)
        {
            message = Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
        }
        // tall glyphs (Arabic ligatures) are drawn fine; raylib only notes they exceed the em box
        if (message.Contains("size is bigger than expected font size", StringComparison.Ordinal)) return;
        var lvl = (TraceLogLevel)level >= TraceLogLevel.Error ? LogLevel.Error
            : (TraceLogLevel)level == TraceLogLevel.Warning ? LogLevel.Warning : LogLevel.Info;
        log.Write(lvl, "raylib: " + message);
    }
}

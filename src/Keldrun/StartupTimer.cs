using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Keldrun;

/// <summary>
/// How long the player waits for the first picture: from the moment the process was created
/// (the kernel's start time of this process, before the runtime loaded) to the first frame
/// the window presented, with the stretches in between marked by the app.
/// </summary>
/// <remarks>
/// Every mark is read from one monotonic clock (Stopwatch). The process's start comes from
/// /proc/self/stat, in the kernel's clock ticks (1/100 s) since boot, set against the boot-time
/// clock, both read when the figure is asked for (after the first frame, so measuring adds
/// nothing to what it measures); the tick is truncated, so the time before Main can read up to
/// 10 ms long, never short. Where /proc cannot be read only the time since Main is given.
/// </remarks>
public sealed class StartupTimer
{
    private readonly long _mainStamp;
    private double? _beforeMainMs;
    private readonly List<(string Name, long Stamp)> _marks = new();

    private StartupTimer(long mainStamp) => _mainStamp = mainStamp;

    /// <summary>Starts timing; call first thing in Main. Only the clock is read here: the process's
    /// start is looked up when the figure is asked for, so measuring costs the start-up nothing.</summary>
    public static StartupTimer StartAtMain() => new(Stopwatch.GetTimestamp());

    /// <summary>The runtime's own start, before Main: the process's age now less the time since Main.</summary>
    public double BeforeMainMs
    {
        get
        {
            if (_beforeMainMs is { } known) return known;
            long now = Stopwatch.GetTimestamp();
            double before = SinceProcessStartMs() is { } age ? age - SinceMainMs(now) : double.NaN;
            _beforeMainMs = before;
            return before;
        }
    }

    /// <summary>Milliseconds from the process's creation to now; null where the system does not say.</summary>
    public static double? SinceProcessStartMs()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (!TryReadStartTicks(File.ReadAllText("/proc/self/stat"), out long ticks)) return null;
            if (BootTime.clock_gettime(BootTime.ClockBoottime, out var now) != 0) return null;
            double nowMs = now.Seconds * 1000.0 + now.Nanoseconds / 1e6;
            double startMs = ticks * 1000.0 / BootTime.ClockTicksPerSecond;
            double since = nowMs - startMs;
            return since >= 0 ? since : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Field 22 of a /proc/PID/stat line: the start time in clock ticks since boot. The name in
    /// parentheses may hold spaces and parentheses itself, so the fields are counted from its last ')'.</summary>
    public static bool TryReadStartTicks(string stat, out long ticks)
    {
        ticks = 0;
        int close = stat.LastIndexOf(')');
        if (close < 0) return false;
        var fields = stat[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // after the name come the state (field 3) and the rest: field 22 is the 20th of these
        return fields.Length >= 20 && long.TryParse(fields[19], NumberStyles.None, CultureInfo.InvariantCulture, out ticks);
    }

    public void Mark(string name) => _marks.Add((name, Stopwatch.GetTimestamp()));

    /// <summary>Milliseconds from Main to <paramref name="stamp"/>.</summary>
    public double SinceMainMs(long stamp) => Stopwatch.GetElapsedTime(_mainStamp, stamp).TotalMilliseconds;

    /// <summary>Milliseconds from the process's start to <paramref name="stamp"/>; NaN when the start is unknown.</summary>
    public double SinceProcessStartMs(long stamp) => BeforeMainMs + SinceMainMs(stamp);

    /// <summary>The log line: the whole wait, then each stretch between the marks.</summary>
    public string Describe(long firstFrameStamp)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        double total = SinceProcessStartMs(firstFrameStamp);
        if (double.IsNaN(total))
            sb.Append(inv, $"Startup: first frame shown {SinceMainMs(firstFrameStamp):0.0} ms after Main (the process's start is unknown here): ");
        else
            sb.Append(inv, $"Startup: first frame shown {total:0.0} ms after the process started: runtime before Main {BeforeMainMs:0.0}");
        long previous = _mainStamp;
        bool first = double.IsNaN(total);
        foreach (var (name, stamp) in _marks)
        {
            sb.Append(first ? "" : ", ").Append(inv, $"{name} {Stopwatch.GetElapsedTime(previous, stamp).TotalMilliseconds:0.0}");
            previous = stamp;
            first = false;
        }
        sb.Append(first ? "" : ", ").Append(inv, $"first frame {Stopwatch.GetElapsedTime(previous, firstFrameStamp).TotalMilliseconds:0.0} (ms)");
        return sb.ToString();
    }

    private static class BootTime
    {
        public const int ClockBoottime = 7;
        // the kernel reports process times in USER_HZ, which Linux fixes at 100 for user space
        public const double ClockTicksPerSecond = 100;

        [StructLayout(LayoutKind.Sequential)]
        public struct Timespec
        {
            public long Seconds;
            public long Nanoseconds;
        }

        [DllImport("libc", SetLastError = false)]
        public static extern int clock_gettime(int clockId, out Timespec ts);
    }
}

using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Keldrun.Engine.Raylib;

/// <summary>
/// A sleep to within tens of microseconds, for the last stretch before a frame is due.
/// <see cref="Thread.Sleep(int)"/> counts whole milliseconds and overshoots, and spinning the
/// stretch instead burnt up to 1.5 ms of a core every frame (about a quarter of the main
/// thread's CPU at 60 fps); the kernel's high-resolution timer wakes the thread on time for
/// nothing. Linux only: elsewhere the caller spins as before.
/// </summary>
internal static partial class PreciseSleep
{
    private const int ClockMonotonic = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private static readonly bool Available = OperatingSystem.IsLinux();

    /// <summary>Sleeps <paramref name="ticks"/> of <see cref="Stopwatch"/> time; false when this system cannot (the caller spins).</summary>
    public static bool For(long ticks)
    {
        if (!Available) return false;
        if (ticks <= 0) return true;
        long ns = (long)(ticks * (1_000_000_000.0 / Stopwatch.Frequency));
        var request = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
        // an interruption (a signal) returns early: the caller's loop measures again and sleeps the rest
        return ClockNanosleep(ClockMonotonic, 0, ref request, IntPtr.Zero) is 0 or Eintr;
    }

    private const int Eintr = 4;

    // returns the error number itself (0 on success), not -1 and errno
    [LibraryImport("libc", EntryPoint = "clock_nanosleep")]
    private static partial int ClockNanosleep(int clock, int flags, ref TimeSpec request, IntPtr remaining);
}

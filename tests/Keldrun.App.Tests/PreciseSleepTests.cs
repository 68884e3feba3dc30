using System.Diagnostics;
using Keldrun.Engine.Raylib;

namespace Keldrun.App.Tests;

/// <summary>The frame cap's last stretch is slept, never cut short: a frame must not come early.</summary>
public sealed class PreciseSleepTests
{
    [SkippableTheory]
    [InlineData(0.2)]
    [InlineData(1.0)]
    [InlineData(1.5)]
    public void ASleep_LastsAtLeastTheTimeAskedFor(double ms)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the precise sleep is Linux's; elsewhere the cap spins");
        long ticks = (long)(ms * Stopwatch.Frequency / 1000);
        long start = Stopwatch.GetTimestamp();
        Assert.True(PreciseSleep.For(ticks));
        Assert.True(Stopwatch.GetTimestamp() - start >= ticks, $"woke before {ms} ms");
    }
}

using Keldrun.Engine.Raylib;

namespace Keldrun.App.Tests;

/// <summary>
/// A virtual display for a window opened in this test process: skips the test when Xvfb is not
/// installed, points DISPLAY at it for the test, and puts DISPLAY back before the display goes.
/// </summary>
internal sealed class InProcessDisplay : IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly string? _previous;

    private InProcessDisplay(VirtualDisplay display, string? previous)
    {
        _display = display;
        _previous = previous;
    }

    public static InProcessDisplay Start()
    {
        Skip.If(VirtualDisplay.FindXvfb() == null, "Xvfb is not installed (scripts/test.sh installs it with apt-get)");
        var display = VirtualDisplay.Start(77, log: new StringWriter())
                      ?? throw new InvalidOperationException("Xvfb is installed but would not start");
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        display.UseForThisProcess();
        return new InProcessDisplay(display, previous);
    }

    public void Dispose()
    {
        if (_previous != null) Environment.SetEnvironmentVariable("DISPLAY", _previous);
        _display.Dispose();
    }
}

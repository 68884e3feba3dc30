using Keldrun.Engine.Core;

namespace Keldrun.Engine.Hosting;

/// <summary>
/// Runs a world with no window: one fixed 1/60 s step a frame, as fast as the machine allows.
/// Tests, scripted runs and benchmarks use it; a frame here is a step.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public HeadlessHost(World world) : base(world) { }

    public HeadlessHost(WorldOptions? options = null) : this(new World(options)) { }

    protected override int StepsDue() => 1;

    public void Step() => RunFrame();

    public void Steps(int frames)
    {
        for (int i = 0; i < frames && !World.App.QuitRequested; i++) RunFrame();
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (World.App.QuitRequested) return condition();
            RunFrame();
        }
        return condition();
    }
}

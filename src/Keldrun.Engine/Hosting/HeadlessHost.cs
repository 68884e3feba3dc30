using Keldrun.Engine.Core;

namespace Keldrun.Engine.Hosting;

/// <summary>
/// Runs a world with no window: fixed 1/60 s steps as fast as the machine allows.
/// Tests, scripted runs and benchmarks use it.
/// </summary>
public sealed class HeadlessHost
{
    public const float FixedStep = 1f / 60f;

    public World World { get; }

    public HeadlessHost(World world) => World = world;

    public HeadlessHost(WorldOptions? options = null) : this(new World(options)) { }

    public void Step() => World.Step(FixedStep);

    public void Steps(int frames)
    {
        for (int i = 0; i < frames && !World.App.QuitRequested; i++) World.Step(FixedStep);
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (World.App.QuitRequested) return condition();
            World.Step(FixedStep);
        }
        return condition();
    }

    /// <summary>Loads a scene straight away, as the engine does with the first scene of a build.</summary>
    public void LoadFirstScene(string name) => World.Scenes.LoadImmediately(name);
}

using System.Runtime.CompilerServices;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Logging;

namespace Keldrun.Engine.Tests.Support;

/// <summary>A headless host with a fixed seed and a memory log, the way every engine test starts.</summary>
public static class TestWorld
{
    public const int Seed = 1234;

    public static HeadlessHost Host(int width = 1280, int height = 720) =>
        new(new WorldOptions { Seed = Seed, Log = new Logger(), ScreenWidth = width, ScreenHeight = height });

    /// <summary>A host whose active scene "test" is already live, so new objects wake at once.</summary>
    public static HeadlessHost WithScene(Action<Scene>? build = null)
    {
        var host = Host();
        host.World.Scenes.Register("test", s => build?.Invoke(s));
        host.LoadFirstScene("test");
        return host;
    }

    /// <summary>Steps <paramref name="frames"/> frames, writing "|" into the journal after each.</summary>
    public static void Frames(this HeadlessHost host, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            Journal.Of(host.World).Add("|");
        }
    }

    public static IEnumerable<LogLine> Problems(this World world) =>
        world.Log.Recent.Where(l => l.Level >= LogLevel.Warning);
}

/// <summary>What the probes saw, one list per world.</summary>
public static class Journal
{
    private static readonly ConditionalWeakTable<World, List<string>> Lists = new();

    public static List<string> Of(World world) => Lists.GetValue(world, static _ => new List<string>());

    public static void Write(World world, string line) => Of(world).Add(line);
}

/// <summary>Writes each lifecycle hook into the journal as "object:Hook".</summary>
public class Probe : Component
{
    private void Note(string hook) => Journal.Write(World, $"{Name}:{hook}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

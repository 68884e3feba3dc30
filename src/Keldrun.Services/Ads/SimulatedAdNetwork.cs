using Keldrun.Engine.Core;

namespace Keldrun.Services.Ads;

/// <summary>One request the simulated networks were given, as the ads inspector lists it.</summary>
public sealed class AdRecord
{
    public required string Network { get; init; }
    public required string Kind { get; init; }
    public required string Placement { get; init; }
    public IReadOnlyDictionary<string, string> Extras { get; init; } = new Dictionary<string, string>();
    public IReadOnlyList<string> TestDevices { get; init; } = Array.Empty<string>();
    public string State { get; internal set; } = "loading";
    private readonly List<string> _events = new();

    /// <summary>The last events, oldest first.</summary>
    public IReadOnlyList<string> LastEvents
    {
        get { lock (_events) return _events.ToArray(); }
    }

    internal void Note(string state, string evt)
    {
        lock (_events)
        {
            State = state;
            _events.Add(evt);
            if (_events.Count > 4) _events.RemoveAt(0);
        }
    }
}

/// <summary>
/// What both simulated ad kits share: the behaviour (configuration, then script), the record
/// of every request, the worker thread the kits answer on, and the full-screen overlays.
/// Loads are decided on the main thread, where the kits are called, from the world's seeded
/// random source, so one seed gives the same fills; their answers come later from a worker.
/// </summary>
public sealed class SimulatedAdNetwork
{
    public const string NoFillMessage = "No fill";
    public const string UnreachableMessage = "Network unreachable";

    private readonly List<AdRecord> _records = new();

    public World World { get; }
    public AdSimulationConfig Config { get; }
    public AdScript Script { get; }

    public SimulatedAdNetwork(World world, AdSimulationConfig? config = null, AdScript? script = null)
    {
        World = world;
        Config = config ?? new AdSimulationConfig();
        Script = script ?? new AdScript();
    }

    /// <summary>Every request so far, oldest first (the last 200).</summary>
    public IReadOnlyList<AdRecord> Records
    {
        get { lock (_records) return _records.ToArray(); }
    }

    /// <summary>Answers still on their way from the worker; tests wait for none.</summary>
    public int Pending => Volatile.Read(ref _pending);
    private int _pending;

    internal AdRecord Record(string network, string kind, string placement, Game.Platform.AdRequest? request = null)
    {
        var r = new AdRecord
        {
            Network = network, Kind = kind, Placement = placement,
            Extras = request?.Extras ?? new Dictionary<string, string>(),
            TestDevices = request?.TestDevices ?? Array.Empty<string>(),
        };
        lock (_records)
        {
            _records.Add(r);
            if (_records.Count > 200) _records.RemoveAt(0);
        }
        return r;
    }

    /// <summary>How this load answers: offline it fails; else the script, else the placement's behaviour.</summary>
    /// <summary>
    /// Decides one load of <paramref name="placement"/> and answers it after its latency, on the
    /// kit's worker thread: no answer at all, the failure, or the load (whose outcome tells the
    /// loader whether the kit is scripted to misreport it).
    /// </summary>
    internal void AnswerLoad(AdRecord record, string placement, Action<string> failed, Action<LoadOutcome> loaded)
    {
        var (outcome, message, latency) = DecideLoad(placement);
        if (outcome == LoadOutcome.Silent)
        {
            record.Note("no answer", "load sent");
            return;
        }
        if (outcome is LoadOutcome.NoFill or LoadOutcome.Error)
        {
            Raise(latency, () =>
            {
                record.Note("failed", message);
                failed(message);
            });
            return;
        }
        Raise(latency, () => loaded(outcome));
    }

    internal (LoadOutcome Outcome, string Message, int LatencyMs) DecideLoad(string placement)
    {
        var b = Config.For(placement);
        int latency = World.Random.Range(b.MinLatencyMs, b.MaxLatencyMs + 1);
        if (!World.App.InternetReachable) return (LoadOutcome.Error, UnreachableMessage, latency);
        var scripted = Script.NextLoad(placement);
        if (scripted is { } s) return (s, s == LoadOutcome.NoFill ? NoFillMessage : b.Error ?? "Internal error", latency);
        if (b.Error != null) return (LoadOutcome.Error, b.Error, latency);
        bool fill = World.Random.Range(0f, 1f) < b.FillRate || b.FillRate >= 1.0;
        return (fill ? LoadOutcome.Fill : LoadOutcome.NoFill, fill ? "" : NoFillMessage, latency);
    }

    /// <summary>Runs on a worker thread after the delay, as a kit's own thread raises its events.</summary>
    internal void Raise(int delayMs, Action raise)
    {
        Interlocked.Increment(ref _pending);
        Task.Delay(Math.Max(0, delayMs)).ContinueWith(_ =>
        {
            try { raise(); }
            catch (Exception e) { World.Log.Error($"Simulated ad kit: an event handler threw on the kit's thread: {e.Message}"); }
            finally { Interlocked.Decrement(ref _pending); }
        }, TaskScheduler.Default);
    }

    /// <summary>Puts a full-screen ad over the game (on the main thread); <paramref name="ended"/> is told whether it was watched to its end.</summary>
    internal AdOverlay ShowFullScreen(string network, string placement, bool rewarded, ShowOutcome outcome, Action<bool> ended) =>
        AdOverlay.Open(World, network, placement, rewarded,
            rewarded ? Config.VideoSeconds : Config.InterstitialCloseAfter,
            rewarded ? Config.VideoSkipAfter : Config.InterstitialCloseAfter, outcome, ended);
}

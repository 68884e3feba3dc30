/*
 * Stands in for a video ad service on top of SimulatedAdNetwork, which picks the outcomes, keeps
 * the records and delays the answers. Loading is driven by polling: IsReady reports a placement's
 * state and also starts its load through StartLoad, so a placement that is never asked about never
 * loads. A worker callback later sets Ready, and Show uses that load up, which lets the next
 * IsReady begin another. Initialize has to come first with a non-empty game identifier. Results
 * reach the listeners through Each.
 */
using Keldrun.Game.Platform;

namespace Keldrun.Services.Ads;

/// <summary>
/// The desktop's Unity Ads: after initialisation each placement loads when it is first asked
/// about and again after each showing; a failed load is tried again after a pause. Listener
/// calls come from a worker thread, as the real service's do. Placements whose name holds
/// "Reward" play as rewarded videos, the others as interstitial videos. With an empty game
/// identifier nothing ever becomes ready.
/// </summary>
public sealed class SimulatedUnityAdsKit : IUnityAdsPlatform
{
    public const string Network = "Unity Ads";
    /// <summary>Seconds before a placement that failed to load is loaded again.</summary>
    public const double RetryAfter = 5.0;

    private readonly SimulatedAdNetwork _net;
    private readonly List<IUnityAdsListener> _listeners = new();
    private readonly Dictionary<string, Placement> _placements = new(StringComparer.Ordinal);
    private bool _initialized;

    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }
    public List<(string Category, string Key, string Value)> MetaData { get; } = new();

    /// <summary>
    /// State of one placement between polls. Ready is volatile because a worker sets it while
    /// IsReady and Show read it; Loading stays true after a successful load too, until Show clears
    /// it.
    /// </summary>
    private sealed class Placement
    {
        public volatile bool Ready;
        public bool Loading;
        public double RetryAt;
        public AdRecord? Record;
    }

    public SimulatedUnityAdsKit(SimulatedAdNetwork network) => _net = network;

    public void SetMetaData(string category, string key, string value) => MetaData.Add((category, key, value));

    public void AddListener(IUnityAdsListener listener)
    {
        lock (_listeners) _listeners.Add(listener);
    }

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId;
        TestMode = testMode;
        _initialized = true;
    }

    public bool IsReady(string placementId)
    {
        if (!_initialized || string.IsNullOrEmpty(GameId)) return false;
        if (!_placements.TryGetValue(placementId, out var p)) _placements[placementId] = p = new Placement();
        // Answers true only for a load finished earlier; the call that starts a load still returns
        // false. RetryAt begins at 0, so the first poll is not held back.
        if (p.Ready) return true;
        if (!p.Loading && _net.World.Time.UnscaledTime >= p.RetryAt) StartLoad(placementId, p);
        return false;
    }

    private void StartLoad(string id, Placement p)
    {
        p.Loading = true;
        var record = _net.Record(Network, IsRewarded(id) ? "rewarded video" : "interstitial", id);
        p.Record = record;
        var (outcome, message, latency) = _net.DecideLoad(id);
        // A silent outcome leaves Loading true with no callback to clear it, so later polls keep
        // getting false and start no further load.
        switch (outcome)
        {
            case LoadOutcome.Silent:
                record.Note("no answer", "load sent");
                return;
            case LoadOutcome.NoFill:
            case LoadOutcome.Error:
                _net.Raise(latency, () =>
                {
                    record.Note("failed", message);
                    Each(l => l.OnUnityAdsDidError(id + ": " + message));
                    // Loading and RetryAt are changed through World.Post, not on the worker,
                    // because IsReady reads them without a lock. The pause counts from when the
                    // posted action runs: at 12.0 s RetryAt becomes 17.0, and the first poll from
                    // then on loads again.
                    _net.World.Post(() =>
                    {
                        p.Loading = false;
                        p.RetryAt = _net.World.Time.UnscaledTime + RetryAfter;
                    });
                });
                return;
        }
        _net.Raise(latency, () =>
        {
            // Set before the listeners are told, so one that asks IsReady inside its callback
            // already gets true.
            p.Ready = true;
            record.Note("ready", "ready");
            Each(l => l.OnUnityAdsReady(id));
            if (outcome == LoadOutcome.Twice) Each(l => l.OnUnityAdsReady(id));
            // Scripted misbehaviour: the listeners hear of a finished showing although Show was
            // never called, which tests that they grant nothing for it.
            if (outcome == LoadOutcome.Stray)
            {
                record.Note("ready", "finished (never shown)");
                Each(l => l.OnUnityAdsDidFinish(id, ShowResult.Finished));
            }
        });
    }

    private static bool IsRewarded(string placementId) => placementId.Contains("Reward", StringComparison.OrdinalIgnoreCase);

    public void Show(string placementId)
    {
        if (!_placements.TryGetValue(placementId, out var p) || !p.Ready)
        {
            // Even this refusal is answered from the worker and never inside the call: first the
            // error, then a Failed finish. No load is started and no record is written.
            _net.Raise(0, () =>
            {
                Each(l => l.OnUnityAdsDidError(placementId + " is not ready"));
                Each(l => l.OnUnityAdsDidFinish(placementId, ShowResult.Failed));
            });
            return;
        }
        var record = p.Record!;
        // The load is spent before the show outcome is known, so a failed showing also needs a new
        // load. RetryAt has already passed by now, so the next IsReady can start it at once.
        p.Ready = false;
        p.Loading = false;
        var outcome = _net.Script.NextShow(placementId);
        if (outcome == ShowOutcome.Fail)
        {
            record.Note("failed to show", "show failed");
            _net.Raise(0, () => Each(l => l.OnUnityAdsDidFinish(placementId, ShowResult.Failed)));
            return;
        }
        record.Note("showing", "started");
        _net.Raise(0, () => Each(l => l.OnUnityAdsDidStart(placementId)));
        // The overlay reports whether the video was watched to its end, and only that gives
        // Finished; anything else is Skipped. The scripted Twice outcome repeats the same finish,
        // so a listener that pays rewards must cope with duplicates.
        _net.ShowFullScreen(Network, placementId, IsRewarded(placementId), outcome, watched =>
        {
            var result = watched ? ShowResult.Finished : ShowResult.Skipped;
            record.Note("shown", result.ToString().ToLowerInvariant());
            _net.Raise(0, () =>
            {
                Each(l => l.OnUnityAdsDidFinish(placementId, result));
                if (outcome == ShowOutcome.Twice) Each(l => l.OnUnityAdsDidFinish(placementId, result));
            });
        });
    }

    /// <summary>
    /// Calls a snapshot taken under the lock, so a listener may add another during its callback
    /// without disturbing the loop; the new one hears only later events. An exception from one
    /// listener keeps the rest from being called.
    /// </summary>
    private void Each(Action<IUnityAdsListener> call)
    {
        IUnityAdsListener[] all;
        lock (_listeners) all = _listeners.ToArray();
        foreach (var l in all) call(l);
    }
}

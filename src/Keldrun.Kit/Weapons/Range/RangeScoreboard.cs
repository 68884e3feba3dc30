/*
 * Tallies scored hits on the range's targets and shows them in two texts. Start subscribes to
 * every target it finds, OnScored adds to the tallies and writes the last hit, and LateUpdate
 * refreshes the totals. OnDestroy unsubscribes.
 */
using System.Globalization;
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;

namespace Keldrun.Kit.Weapons.Range;

/// <summary>The range's line at the bottom of the screen: the last hit, its points, and accuracy.</summary>
public sealed class RangeScoreboard : Component
{
    public Text? LastHit;
    public Text? Totals;
    public PlayerWeapons? Weapons;

    private readonly List<RangeTarget> _targets = new();
    private Action<RangeTarget, int>? _handler;
    private int _hits, _points, _shotsShown = -1;

    public int Hits => _hits;
    public int Points => _points;

    protected override void Start()
    {
        _handler = OnScored;
        // Searched once, so a target created later is not counted; inactive ones are included.
        _targets.AddRange(World.FindObjectsOfType<RangeTarget>(includeInactive: true));
        foreach (var t in _targets) t.Scored += _handler;
    }

    protected override void OnDestroy()
    {
        // Null means Start never ran, so nothing was subscribed.
        if (_handler == null) return;
        foreach (var t in _targets) t.Scored -= _handler;
    }

    private void OnScored(RangeTarget target, int points)
    {
        _hits++;
        _points += points;
        if (LastHit != null)
            LastHit.Value = points > 0
                ? string.Create(CultureInfo.InvariantCulture, $"{target.Distance:0} m  ·  {points} points")
                : string.Create(CultureInfo.InvariantCulture, $"{target.Distance:0} m  ·  off the rings");
        // No real count is -1, so LateUpdate rewrites the totals even if no shot was added.
        _shotsShown = -1;
    }

    protected override void LateUpdate()
    {
        if (Totals == null) return;
        int shots = 0;
        // Counts pellets, not trigger pulls, because each pellet can score its own hit.
        if (Weapons != null)
            foreach (var w in Weapons.weaponOrder) shots += w.ShotsFired * Math.Max(1, w.Stats.Pellets);
        if (shots == _shotsShown) return;
        _shotsShown = shots;
        // Melee hits score without a shot, so the cap keeps this within 100; 3 hits from 8 pellets
        // give 37.5, shown as 38.
        int accuracy = shots > 0 ? (int)MathF.Round(100f * Math.Min(_hits, shots) / shots) : 0;
        Totals.Value = string.Create(CultureInfo.InvariantCulture, $"Hits {_hits}  ·  Points {_points}  ·  Accuracy {accuracy}%");
    }
}

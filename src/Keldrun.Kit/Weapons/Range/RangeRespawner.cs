using System.Numerics;
using Keldrun.Engine.Core;

namespace Keldrun.Kit.Weapons.Range;

/// <summary>
/// Puts the range back together: a barrel that blew up or a dummy that went down is built
/// again at its place a few seconds later, so the range never runs out of things to shoot.
/// </summary>
public sealed class RangeRespawner : Component
{
    private sealed class Slot
    {
        public required Prefab Template;
        public required Vector3 Position;
        public required Quaternion Rotation;
        public required Func<GameObject, bool> IsSpent;
        public GameObject? Current;
        public double SpentSince = -1;
    }

    private readonly List<Slot> _slots = new();
    private double _nextCheck;

    public float RespawnDelay = 5f;
    public int Respawns { get; private set; }

    /// <summary>Keeps <paramref name="current"/> (made from <paramref name="template"/>) in place; <paramref name="isSpent"/> says when it is used up.</summary>
    public void Watch(GameObject current, Prefab template, Func<GameObject, bool>? isSpent = null)
    {
        _slots.Add(new Slot
        {
            Template = template,
            Position = current.Transform.Position,
            Rotation = current.Transform.Rotation,
            IsSpent = isSpent ?? (static _ => false),
            Current = current,
        });
    }

    protected override void Update()
    {
        double now = World.Time.Time;
        if (now < _nextCheck) return;
        _nextCheck = now + 0.25;
        foreach (var s in _slots)
        {
            bool gone = !s.Current.Exists();
            if (!gone && !s.IsSpent(s.Current!))
            {
                s.SpentSince = -1;
                continue;
            }
            if (s.SpentSince < 0) s.SpentSince = now;
            if (now - s.SpentSince < RespawnDelay) continue;
            if (s.Current.Exists()) World.Destroy(s.Current);
            s.Current = World.Instantiate(s.Template, s.Position, s.Rotation);
            s.SpentSince = -1;
            Respawns++;
        }
    }
}

using System.Numerics;
using Keldrun.Engine.Core;

namespace Keldrun.Kit.Projectiles;

/// <summary>
/// Reuses projectiles made from one template: a projectile that is done deactivates itself
/// and waits here for the next shot. New ones are made only while every one is in flight,
/// up to <see cref="Capacity"/>; past that the oldest in flight is taken back.
/// </summary>
public sealed class ProjectilePool
{
    private readonly World _world;
    private readonly Prefab _template;
    private readonly List<GameObject> _all = new();
    private int _oldest;

    public int Capacity { get; }
    public int Created => _all.Count;

    public ProjectilePool(World world, Prefab template, int capacity)
    {
        _world = world;
        _template = template;
        Capacity = Math.Max(1, capacity);
    }

    public int InFlight
    {
        get
        {
            int n = 0;
            foreach (var o in _all) if (o.Exists() && o.ActiveSelf) n++;
            return n;
        }
    }

    /// <summary>A projectile at the given place, inactive: set it up, then activate it.</summary>
    public GameObject Take(Vector3 position, Quaternion rotation)
    {
        for (int i = _all.Count - 1; i >= 0; i--)
            if (!_all[i].Exists()) _all.RemoveAt(i);
        foreach (var o in _all)
        {
            if (o.ActiveSelf) continue;
            o.Transform.SetPositionAndRotation(position, rotation);
            return o;
        }
        if (_all.Count < Capacity)
        {
            var made = _world.Instantiate(_template, position, rotation);
            made.SetActive(false);
            _all.Add(made);
            return made;
        }
        var reused = _all[_oldest % _all.Count];
        _oldest++;
        reused.SetActive(false);
        reused.Transform.SetPositionAndRotation(position, rotation);
        return reused;
    }
}

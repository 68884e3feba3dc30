using System.Collections;

namespace Keldrun.Engine.Core;

/// <summary>Resume after this many seconds of game time (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Resume after this many real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public float Seconds { get; }
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
}

/// <summary>Resume once the condition holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    public Func<bool> Condition { get; }
    public WaitUntil(Func<bool> condition) => Condition = condition;
}

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine
{
    internal readonly Component Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal double ResumeAtGameTime = double.NegativeInfinity;
    internal double ResumeAtRealTime = double.NegativeInfinity;
    internal object? Waiting;
    /// <summary>Frame in which it was started; `yield return null` there means the next frame.</summary>
    internal int StartFrame;
    public bool IsFinished { get; internal set; }

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }
}

/// <summary>
/// Steps every routine once per frame after the updates. A new routine runs up to its
/// first yield at once. Routines of an object stop when it is deactivated or destroyed.
/// </summary>
public sealed class CoroutineScheduler
{
    private readonly World _world;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _added = new();

    internal CoroutineScheduler(World world) => _world = world;

    public int Count => _running.Count + _added.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine) { StartFrame = _world.Time.FrameCount };
        if (!owner.GameObject.ActiveInHierarchy || owner.Destroyed)
        {
            _world.Log.Warning($"Coroutine couldn't be started because the game object '{owner.GameObject.Name}' is inactive");
            co.IsFinished = true;
            return co;
        }
        Advance(co);
        if (!co.IsFinished) _added.Add(co);
        return co;
    }

    public void Stop(Coroutine? co)
    {
        if (co != null) co.IsFinished = true;
    }

    public void StopAll(Component owner)
    {
        foreach (var c in _running) if (c.Owner == owner) c.IsFinished = true;
        foreach (var c in _added) if (c.Owner == owner) c.IsFinished = true;
    }

    internal void StopAllOn(GameObject obj)
    {
        foreach (var c in _running) if (c.Owner.GameObject == obj) c.IsFinished = true;
        foreach (var c in _added) if (c.Owner.GameObject == obj) c.IsFinished = true;
    }

    internal void Step()
    {
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
        int count = _running.Count;
        int frame = _world.Time.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var co = _running[i];
            // a routine started earlier in this frame (Start, Update, a click) has had its turn
            if (co.IsFinished || co.StartFrame == frame || !Ready(co)) continue;
            Advance(co);
        }
        _running.RemoveAll(static c => c.IsFinished);
    }

    private bool Ready(Coroutine co)
    {
        if (co.Owner.Destroyed || !co.Owner.GameObject.ActiveInHierarchy)
        {
            co.IsFinished = true;
            return false;
        }
        if (_world.Time.Time < co.ResumeAtGameTime) return false;
        if (_world.Time.UnscaledTime < co.ResumeAtRealTime) return false;
        switch (co.Waiting)
        {
            case null: return true;
            case AsyncOperation op: if (!op.IsDone) return false; break;
            case Coroutine other: if (!other.IsFinished) return false; break;
            case WaitUntil w: if (!Holds(co, w)) return false; break;
        }
        co.Waiting = null;
        return true;
    }

    /// <summary>A condition that throws ends its routine, as an exception in the routine itself does.</summary>
    private bool Holds(Coroutine co, WaitUntil w)
    {
        try
        {
            return w.Condition();
        }
        catch (Exception e)
        {
            _world.Log.Error($"Coroutine on '{co.Owner.GameObject.Name}' failed in its wait condition: {e}");
            co.IsFinished = true;
            return false;
        }
    }

    private void Advance(Coroutine co)
    {
        while (co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                _world.Log.Error($"Coroutine on '{co.Owner.GameObject.Name}' failed: {e}");
                co.IsFinished = true;
                return;
            }
            if (!moved)
            {
                co.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    co.ResumeAtGameTime = _world.Time.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    co.ResumeAtRealTime = _world.Time.UnscaledTime + r.Seconds;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                default:
                    co.Waiting = top.Current;
                    if (co.Waiting is WaitUntil wu && Holds(co, wu)) { co.Waiting = null; continue; }
                    return;
            }
        }
        co.IsFinished = true;
    }
}

/// <summary>Delayed calls of an operation by name, in game time.</summary>
public sealed class InvokeScheduler
{
    private struct Entry
    {
        public Component Target;
        public string Method;
        public double At;
        public float Rate;
        public bool Cancelled;
    }

    private readonly World _world;
    private readonly List<Entry> _entries = new();

    internal InvokeScheduler(World world) => _world = world;

    public int Count => _entries.Count;

    internal void Schedule(Component target, string method, float delay, float rate)
    {
        if (MessageTable.For(target.GetType(), method) == null)
        {
            _world.Log.Warning($"Trying to Invoke method: {target.GetType().Name}.{method} couldn't be called.");
            return;
        }
        // not Math.Max: it keeps a NaN, and a NaN due time would fire on every frame from then on
        _entries.Add(new Entry { Target = target, Method = method, At = _world.Time.Time + (delay > 0f ? delay : 0f), Rate = rate });
    }

    internal void Cancel(Component target, string? method)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Target == target && (method == null || e.Method == method))
            {
                e.Cancelled = true;
                _entries[i] = e;
            }
        }
    }

    internal bool IsPending(Component target, string method)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Target == target && e.Method == method) return true;
        return false;
    }

    internal void Step()
    {
        double now = _world.Time.Time;
        int count = _entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || e.At > now) continue;
            if (e.Target.Destroyed) { e.Cancelled = true; _entries[i] = e; continue; }
            if (e.Rate > 0f) e.At += e.Rate; else e.Cancelled = true;
            _entries[i] = e;
            // a failing call is the target's fault: log it, and the frame and the other calls go on
            try { MessageTable.For(e.Target.GetType(), e.Method)?.Invoke(e.Target, null); }
            catch (Exception ex) { _world.Log.Error($"{e.Target.GetType().Name}.{e.Method} on '{e.Target.GameObject.Name}' (invoked) threw: {ex}"); }
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}

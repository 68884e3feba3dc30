namespace Keldrun.Engine.Core;

/// <summary>A scene object: a name, a tag, a layer, a transform and its components.</summary>
public sealed class GameObject
{
    private string _tag = "Untagged";
    private bool _activeSelf = true;
    internal readonly List<Component> Components = new();
    internal Dictionary<string, MessageTable.Receiver[]>? MessageCache;
    /// <summary>Messages already reported as having no receiver (development builds).</summary>
    private HashSet<string>? _unreceivedReported;
    internal bool ActiveInHierarchyCached;
    internal int CreationOrder;

    public string Name { get; set; }
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            // the physics index keeps which layers its moving colliders are on
            for (var c = Transform.FirstCollider; c != null; c = c.NextOnTransform) c.LayerChanged();
        }
    }

    private int _layer;
    public Transform Transform { get; }
    public World World { get; }
    public Scene Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }

    internal GameObject(World world, Scene scene, string name)
    {
        World = world;
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            if (!IsDestroyed) World.Retag(this, _tag, value);
            _tag = value;
        }
    }

    public bool CompareTag(string tag) => _tag == tag;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyCached;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        World.RefreshHierarchy(this);
    }

    internal void OnParentChanged()
    {
        var root = Transform.Root.GameObject;
        if (root.Scene != Scene) World.MoveToScene(this, root.Scene);
        World.RefreshHierarchy(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        World.Attach(this, c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in Components)
            if (!c.Destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in Components)
            if (!c.Destroyed && c is T t) results.Add(t);
    }

    public IReadOnlyList<Component> AllComponents => Components;

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyCached) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyCached) return;
        GetComponents(results);
        foreach (var child in Transform.Children)
            child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Calls the operation named <paramref name="message"/> on every component of this object
    /// that has one. Nothing happens when no component has it, or when the object is inactive;
    /// a development build logs, once per object and message, a message that nothing in the
    /// loaded scenes could receive, so a missing receiver is seen.
    /// </summary>
    public void SendMessage(string message, object? arg = null)
    {
        if (IsDestroyed || !ActiveInHierarchyCached) return;
        MessageCache ??= new Dictionary<string, MessageTable.Receiver[]>(StringComparer.Ordinal);
        if (!MessageCache.TryGetValue(message, out var receivers))
        {
            receivers = MessageTable.Resolve(this, message);
            MessageCache[message] = receivers;
            World.MessageResolves++;
            if (receivers.Length == 0 && World.App.IsDevelopmentBuild) ReportUnreceived(message);
        }
        for (int i = 0; i < receivers.Length; i++)
        {
            var r = receivers[i];
            if (r.Target.Destroyed) continue;
            // a failing receiver is the receiver's fault: log it, and the sender goes on
            try { r.Call(r.Target, arg); }
            catch (Exception e) { World.Log.Error($"{r.Target.GetType().Name}.{message} on '{Name}' threw: {e}"); }
        }
    }

    private void ReportUnreceived(string message)
    {
        if (!(_unreceivedReported ??= new HashSet<string>(StringComparer.Ordinal)).Add(message)) return;
        // addressed here but received elsewhere is a scene choice, not a missing receiver
        if (MessageTable.AnyReceiver(World, message)) return;
        World.Log.Warning($"Message '{message}' sent to '{Name}' has no receiver in the scene");
    }

    /// <summary>Sends the message to this object and every descendant.</summary>
    public void BroadcastMessage(string message, object? arg = null)
    {
        SendMessage(message, arg);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.BroadcastMessage(message, arg);
    }

    public override string ToString() => Name;
}

using System.Collections;
using System.Numerics;

namespace Keldrun.Engine.Core;

/// <summary>
/// A behaviour attached to a scene object. Lifecycle: <see cref="Awake"/> when the object
/// is created or first activated, <see cref="OnEnable"/>, <see cref="Start"/> once before
/// the first <see cref="Update"/>, <see cref="LateUpdate"/> each frame, <see cref="OnDisable"/>,
/// <see cref="OnDestroy"/>. Only overridden hooks cost anything per frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;

    internal bool Awoken;
    internal bool Started;
    internal bool Live;            // enabled, object active in hierarchy, awake and in a live scene
    internal bool Destroyed;
    internal bool StartQueued;

    /// <summary>Disabled components get no updates; their object stays as it is.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World?.RefreshLive(this);
        }
    }

    public bool IsActiveAndEnabled => Live;
    public bool IsDestroyed => Destroyed;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // --- conveniences in the usual engine style -------------------------------------

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public Coroutine StartCoroutine(IEnumerator routine) => World.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? c) => World.Coroutines.Stop(c);
    public void StopAllCoroutines() => World.Coroutines.StopAll(this);

    /// <summary>Calls this component's operation <paramref name="method"/> after <paramref name="delay"/> game seconds.</summary>
    public void Invoke(string method, float delay) => World.Invokes.Schedule(this, method, delay, -1f);
    public void InvokeRepeating(string method, float delay, float rate) => World.Invokes.Schedule(this, method, delay, rate);
    public void CancelInvoke(string method) => World.Invokes.Cancel(this, method);
    public void CancelInvoke() => World.Invokes.Cancel(this, null);
    public bool IsInvoking(string method) => World.Invokes.IsPending(this, method);

    public void SendMessage(string message, object? arg = null) => GameObject.SendMessage(message, arg);

    public GameObject Instantiate(Prefab prefab) => World.Instantiate(prefab, Vector3.Zero, Quaternion.Identity);
    public GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(prefab, position, rotation, parent);

    public void Destroy(GameObject obj, float delay = 0f) => World.Destroy(obj, delay);
    public void Destroy(Component component) => World.Destroy(component);

    public GameObject? FindWithTag(string tag) => World.FindWithTag(tag);
}

public static class ComponentExtensions
{
    /// <summary>True for a component that is set and not destroyed: how game code asks "is it there".</summary>
    public static bool Exists(this Component? c) => c != null && !c.Destroyed;

    public static bool Exists(this GameObject? g) => g != null && !g.IsDestroyed;
}

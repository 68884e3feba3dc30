using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Keldrun.Engine.Audio;
using Keldrun.Engine.Logging;
using Keldrun.Engine.Physics;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using AppInfo = Keldrun.Engine.App.Application;
using InputState = Keldrun.Engine.Input.InputState;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Engine.Core;

public sealed class WorldOptions
{
    public int Seed { get; init; } = 1;
    public Logger? Log { get; init; }
    public PrefStore? Prefs { get; init; }
    public AppInfo? App { get; init; }
    public IAudioDevice? AudioDevice { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    /// <summary>False when nothing will ever draw this world (see <see cref="RenderWorld.Drawn"/>).</summary>
    public bool Drawn { get; init; } = true;
}

/// <summary>
/// One running game: its scenes and objects, clock, random source, input, audio, physics,
/// UI and preference store. Everything a component reaches, it reaches through here, so
/// tests can run several worlds side by side.
/// Frame order: input and UI events, posted actions, Start of new components, delayed calls, Update,
/// coroutines, LateUpdate, then the end of frame (destroys, scene switch, store flush).
/// </summary>
public sealed class World
{
    private readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);
    private readonly List<Scene> _liveScenes = new();
    private readonly Scene _persistentScene;
    private Component?[] _updaters = new Component?[256];
    private int _updaterCount;
    private Component?[] _lateUpdaters = new Component?[64];
    private int _lateUpdaterCount;
    private bool _needsCompaction;
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(GameObject obj, double at)> _delayedDestroys = new();
    private readonly List<GameObject> _deferredWake = new();
    private int _constructionDepth;
    private int _creationCounter;
    private readonly ConcurrentQueue<Action> _posted = new();

    public GameTime Time { get; } = new();
    public GameRandom Random { get; }
    public Logger Log { get; }
    public PrefStore Prefs { get; }
    public AppInfo App { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    public SceneManager Scenes { get; }
    public CoroutineScheduler Coroutines { get; }
    public InvokeScheduler Invokes { get; }
    public PhysicsWorld Physics { get; }
    public RenderWorld Rendering { get; }
    public UISystem UI { get; }
    public AudioSystem Audio { get; }
    /// <summary>What this frame did, for the host's frame log.</summary>
    public FrameNotes Notes { get; } = new();

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new Logger();
        Random = new GameRandom(options.Seed);
        Prefs = options.Prefs ?? PrefStore.InMemory();
        App = options.App ?? new AppInfo();
        App.UseLogIfNone(Log);
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        Input = new InputState(Screen);
        Scenes = new SceneManager(this);
        Coroutines = new CoroutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Physics = new PhysicsWorld(this);
        Rendering = new RenderWorld(options.Drawn);
        UI = new UISystem(this);
        Audio = new AudioSystem(this, options.AudioDevice ?? new NullAudioDevice(), options.Seed);
        _persistentScene = new Scene(this, "DontDestroyOnLoad", -1) { IsLive = true };
        _liveScenes.Add(_persistentScene);
    }

    public Scene PersistentScene => _persistentScene;
    public IReadOnlyList<Scene> LiveScenes => _liveScenes;

    // --- frame --------------------------------------------------------------------

    /// <summary>Runs one frame that lasted <paramref name="realDelta"/> real seconds.</summary>
    public void Step(float realDelta)
    {
        Time.Advance(realDelta);
        Input.BeginFrame(Time.FrameCount);
        UI.ProcessInput();
        RunPosted();
        RunStarts();
        Invokes.Step();
        RunUpdates();
        Coroutines.Step();
        RunLateUpdates();
        EndOfFrame();
        Audio.Update();
    }

    /// <summary>
    /// Hands work to the main thread: any thread may call this; the action runs at the start of
    /// the next frame, before Start and Update, in the order posted. This is how events that a
    /// service raises on its own thread reach game code, which never takes a lock.
    /// </summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue(action);
    }

    private void RunPosted()
    {
        // only what was there when the frame began; work posted meanwhile waits a frame
        for (int n = _posted.Count; n > 0 && _posted.TryDequeue(out var a); n--)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"A posted action threw: {e}"); }
        }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        _startBatch.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var c in _startBatch)
        {
            c.StartQueued = false;
            if (c.Destroyed || c.Started) continue;
            if (!c.Live) continue; // queued again when it comes alive
            c.Started = true;
            Guard(c, "Start", static x => x.Start());
        }
        _startBatch.Clear();
    }

    private void RunUpdates()
    {
        var arr = _updaters;
        int n = _updaterCount;
        for (int i = 0; i < n; i++)
        {
            var c = arr[i];
            if (c == null || !c.Live || !c.Started) continue;
            try { c.Update(); }
            catch (Exception e) { Report(c, "Update", e); }
        }
    }

    private void RunLateUpdates()
    {
        var arr = _lateUpdaters;
        int n = _lateUpdaterCount;
        for (int i = 0; i < n; i++)
        {
            var c = arr[i];
            if (c == null || !c.Live || !c.Started) continue;
            try { c.LateUpdate(); }
            catch (Exception e) { Report(c, "LateUpdate", e); }
        }
    }

    private void EndOfFrame()
    {
        if (_delayedDestroys.Count > 0)
        {
            double now = Time.Time;
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroys[i].at > now) continue;
                _destroyQueue.Add(_delayedDestroys[i].obj);
                _delayedDestroys.RemoveAt(i);
            }
        }
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyComponentNow(_componentDestroyQueue[i]);
            _componentDestroyQueue.Clear();
            for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
        Scenes.EndOfFrame();
        if (_needsCompaction) Compact();
        Prefs.Flush();
    }

    // --- objects ------------------------------------------------------------------

    /// <summary>Creates a root object in the active scene (or under <paramref name="parent"/>).</summary>
    /// <remarks>While a scene builder runs, "the active scene" is the scene it builds.</remarks>
    public GameObject CreateObject(string name, Transform? parent = null) =>
        CreateObjectIn(parent?.GameObject.Scene ?? BuildingScene ?? Scenes.ActiveScene ?? _persistentScene, name, parent);

    /// <summary>The scene whose builder is running now, if any.</summary>
    internal Scene? BuildingScene;

    internal GameObject CreateObjectIn(Scene scene, string name, Transform? parent)
    {
        if (parent != null) scene = parent.GameObject.Scene;
        var go = new GameObject(this, scene, name) { CreationOrder = ++_creationCounter };
        scene.Objects.Add(go);
        AddToTagIndex(go, go.Tag);
        if (parent != null) go.Transform.SetParent(parent);
        go.ActiveInHierarchyCached = go.ActiveSelf && (parent == null || parent.GameObject.ActiveInHierarchyCached);
        if (_constructionDepth > 0) _deferredWake.Add(go);
        return go;
    }

    public GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        _constructionDepth++;
        GameObject go;
        try
        {
            go = CreateObject(prefab.Name, parent);
            go.Transform.Position = position;
            go.Transform.Rotation = rotation;
            prefab.Build(go);
        }
        finally
        {
            _constructionDepth--;
        }
        if (_constructionDepth == 0) WakeDeferred();
        return go;
    }

    private void WakeDeferred()
    {
        // objects made while another template was building wake together, parents first
        for (int i = 0; i < _deferredWake.Count; i++)
        {
            var o = _deferredWake[i];
            if (!o.IsDestroyed && o.Scene.IsLive && o.ActiveInHierarchyCached) WakeObject(o);
        }
        _deferredWake.Clear();
    }

    public void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delay > 0f) _delayedDestroys.Add((obj, Time.Time + delay));
        else _destroyQueue.Add(obj);
    }

    public void Destroy(Component? c)
    {
        if (c == null || c.Destroyed) return;
        _componentDestroyQueue.Add(c);
    }

    public void DontDestroyOnLoad(GameObject obj)
    {
        // a destroyed object is in no scene's list any more; moving it would leave it in the persistent one for good
        if (obj.IsDestroyed) return;
        var root = obj.Transform.Root.GameObject;
        if (root.Scene == _persistentScene) return;
        bool fromUnbuiltScene = !root.Scene.IsLive;
        MoveToScene(root, _persistentScene);
        // kept while its scene is still being built: it is live from now on, so it wakes now,
        // not with a scene it no longer belongs to
        if (fromUnbuiltScene) WakeTree(root);
    }

    private void WakeTree(GameObject root)
    {
        var tree = new List<GameObject>();
        Collect(root, tree);
        foreach (var o in tree)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchyCached) continue;
            if (_constructionDepth > 0) _deferredWake.Add(o);
            else WakeObject(o);
        }
        if (_constructionDepth > 0) return;
        foreach (var o in tree)
            if (!o.IsDestroyed)
                for (int i = 0; i < o.Components.Count; i++) RefreshLive(o.Components[i]);

        static void Collect(GameObject o, List<GameObject> into)
        {
            into.Add(o);
            foreach (var child in o.Transform.Children) Collect(child.GameObject, into);
        }
    }

    internal void MoveToScene(GameObject obj, Scene target)
    {
        if (obj.Scene == target) return;
        obj.Scene.Objects.Remove(obj);
        obj.Scene = target;
        target.Objects.Add(obj);
        foreach (var child in obj.Transform.Children) MoveToScene(child.GameObject, target);
    }

    // --- finds --------------------------------------------------------------------

    /// <summary>The first active object with the tag in a live scene, or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        foreach (var o in list)
            if (o.ActiveInHierarchyCached && o.Scene.IsLive && !o.IsDestroyed) return o;
        return null;
    }

    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return Array.Empty<GameObject>();
        return list.Where(o => o.ActiveInHierarchyCached && o.Scene.IsLive && !o.IsDestroyed).ToArray();
    }

    /// <summary>The first active object of that name in a live scene, or null.</summary>
    public GameObject? Find(string name)
    {
        foreach (var s in _liveScenes)
            foreach (var o in s.Objects)
                if (o.Name == name && o.ActiveInHierarchyCached && !o.IsDestroyed) return o;
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var s in _liveScenes)
            foreach (var o in s.Objects)
            {
                if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchyCached)) continue;
                var c = o.GetComponent<T>();
                if (c != null) return c;
            }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var s in _liveScenes)
            foreach (var o in s.Objects)
                if (!o.IsDestroyed && (includeInactive || o.ActiveInHierarchyCached)) o.GetComponents(result);
        return result;
    }

    internal void Retag(GameObject go, string oldTag, string newTag)
    {
        if (_byTag.TryGetValue(oldTag, out var list)) list.Remove(go);
        AddToTagIndex(go, newTag);
    }

    private void AddToTagIndex(GameObject go, string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new List<GameObject>();
        list.Add(go);
    }

    // --- lifecycle ------------------------------------------------------------------

    internal void Attach(GameObject go, Component c)
    {
        if (go.IsDestroyed) throw new InvalidOperationException($"'{go.Name}' has been destroyed");
        c.GameObject = go;
        go.Components.Add(c);
        go.MessageCache = null;
        if (!go.Scene.IsLive || !go.ActiveInHierarchyCached) return;
        // a template's builder may reach objects outside the template; they wake with it
        if (_constructionDepth > 0) _deferredWake.Add(go);
        else Wake(c);
    }

    private void WakeObject(GameObject go)
    {
        // a component may add another while waking; those wake in Attach
        for (int i = 0; i < go.Components.Count; i++)
        {
            var c = go.Components[i];
            if (!c.Awoken && !c.Destroyed) Wake(c);
        }
    }

    private void Wake(Component c)
    {
        c.Awoken = true;
        var hooks = Hooks.Of(c.GetType());
        if (hooks.Update) Append(ref _updaters, ref _updaterCount, c);
        if (hooks.LateUpdate) Append(ref _lateUpdaters, ref _lateUpdaterCount, c);
        Guard(c, "Awake", static x => x.Awake());
        RefreshLive(c);
    }

    internal void RefreshLive(Component c)
    {
        var go = c.GameObject;
        if (go == null) return;
        bool live = c.Enabled && c.Awoken && !c.Destroyed && go.ActiveInHierarchyCached && go.Scene.IsLive;
        if (live == c.Live) return;
        c.Live = live;
        if (live)
        {
            Guard(c, "OnEnable", static x => x.OnEnable());
            if (!c.Started && !c.StartQueued && c.Live)
            {
                c.StartQueued = true;
                _startQueue.Add(c);
            }
        }
        else
        {
            Guard(c, "OnDisable", static x => x.OnDisable());
        }
    }

    internal void RefreshHierarchy(GameObject go)
    {
        var parent = go.Transform.Parent?.GameObject;
        bool active = go.ActiveSelf && !go.IsDestroyed && (parent == null || parent.ActiveInHierarchyCached);
        // children follow from this object's state: unchanged here, unchanged below
        if (active == go.ActiveInHierarchyCached) return;
        go.ActiveInHierarchyCached = active;
        if (active)
        {
            if (go.Scene.IsLive)
            {
                if (_constructionDepth > 0) _deferredWake.Add(go);
                else WakeObject(go);
            }
            for (int i = 0; i < go.Components.Count; i++) RefreshLive(go.Components[i]);
        }
        else
        {
            for (int i = 0; i < go.Components.Count; i++) RefreshLive(go.Components[i]);
            Coroutines.StopAllOn(go);
        }
        // a callback may reparent children, so walk a copy; pooled, since pools toggle objects every frame
        int n = go.Transform.ChildCount;
        if (n == 0) return;
        var copy = System.Buffers.ArrayPool<Transform>.Shared.Rent(n);
        for (int i = 0; i < n; i++) copy[i] = go.Transform.GetChild(i);
        try
        {
            for (int i = 0; i < n; i++) RefreshHierarchy(copy[i].GameObject);
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Transform>.Shared.Return(copy);
        }
    }

    internal void ActivateScene(Scene scene)
    {
        scene.IsLive = true;
        _liveScenes.Add(scene);
        var snapshot = scene.Objects.ToArray();
        foreach (var o in snapshot)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchyCached) continue;
            WakeObject(o);
        }
        foreach (var o in snapshot)
            if (!o.IsDestroyed)
                for (int i = 0; i < o.Components.Count; i++) RefreshLive(o.Components[i]);
    }

    internal void UnloadScene(Scene scene)
    {
        // an OnDestroy may make new objects in the scene that is going; they go with it
        for (int pass = 0; pass < 8 && scene.Objects.Count > 0; pass++)
            foreach (var o in scene.Objects.ToArray())
                if (o.Transform.Parent == null) DestroyNow(o);
        if (scene.Objects.Count > 0)
        {
            Log.Error($"Scene '{scene.Name}' kept making objects while it unloaded; {scene.Objects.Count} were dropped");
            foreach (var o in scene.Objects.ToArray()) DestroyNow(o);
        }
        scene.Objects.Clear();
        scene.IsLive = false;
        _liveScenes.Remove(scene);
    }

    internal void DiscardScene(Scene scene)
    {
        foreach (var o in scene.Objects.ToArray()) DestroyNow(o);
        scene.Objects.Clear();
    }

    private void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        foreach (var child in go.Transform.Children.ToArray()) DestroyNow(child.GameObject);
        foreach (var c in go.Components.ToArray()) DestroyComponentNow(c);
        go.IsDestroyed = true;
        go.ActiveInHierarchyCached = false;
        Coroutines.StopAllOn(go);
        if (_byTag.TryGetValue(go.Tag, out var list)) list.Remove(go);
        go.Scene.Objects.Remove(go);
        var parent = go.Transform.Parent;
        if (parent != null && !parent.GameObject.IsDestroyed) go.Transform.SetParent(null);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        if (c.Live)
        {
            c.Live = false;
            Guard(c, "OnDisable", static x => x.OnDisable());
        }
        if (c.Awoken) Guard(c, "OnDestroy", static x => x.OnDestroy());
        c.Destroyed = true;
        Coroutines.StopAll(c);
        Invokes.Cancel(c, null);
        c.GameObject.MessageCache = null;
        c.GameObject.Components.Remove(c);
        _needsCompaction = true;
    }

    private void Compact()
    {
        CompactArray(_updaters, ref _updaterCount);
        CompactArray(_lateUpdaters, ref _lateUpdaterCount);
        _needsCompaction = false;
    }

    private static void CompactArray(Component?[] arr, ref int count)
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = arr[r];
            if (c == null || c.Destroyed) continue;
            arr[w++] = c;
        }
        Array.Clear(arr, w, count - w);
        count = w;
    }

    private static void Append(ref Component?[] arr, ref int count, Component c)
    {
        if (count == arr.Length) Array.Resize(ref arr, arr.Length * 2);
        arr[count++] = c;
    }

    private void Guard(Component c, string hook, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Report(c, hook, e); }
    }

    private readonly Dictionary<(Type, string, Type, string), int> _reported = new();

    // a component that throws every frame would write a stack trace 60 times a second and fill
    // the disk: the first report is whole, repeats are counted and logged at 10, 100, 1000...
    private void Report(Component c, string hook, Exception e)
    {
        var key = (c.GetType(), hook, e.GetType(), e.Message);
        _reported.TryGetValue(key, out int seen);
        _reported[key] = ++seen;
        if (seen == 1)
            Log.Error($"{c.GetType().Name}.{hook} on '{c.GameObject?.Name}' threw: {e}");
        else if (IsPowerOfTen(seen))
            Log.Error($"{c.GetType().Name}.{hook} threw {e.GetType().Name} again ({seen} times): {e.Message}");
    }

    private static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    /// <summary>Which per-frame hooks a component type overrides, found once per type.</summary>
    private readonly record struct Hooks(bool Update, bool LateUpdate)
    {
        private static readonly ConcurrentDictionary<Type, Hooks> Cache = new();

        public static Hooks Of(Type t) => Cache.GetOrAdd(t, static type => new Hooks(
            Overrides(type, nameof(Component.Update)), Overrides(type, nameof(Component.LateUpdate))));

        private static bool Overrides(Type type, string name)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
        }
    }

    internal int UpdaterCount => _updaterCount;

    /// <summary>Receiver lookups done for named messages (each name once per object until its components change).</summary>
    internal int MessageResolves;
}

/// <summary>The window (or the headless screen) size in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; private set; }
    public int Height { get; private set; }

    public ScreenInfo(int width, int height) => Resize(width, height);

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    /// <summary>Canvas units per pixel are 1 / this; the UI is laid out on a 1280x720 reference.</summary>
    public float CanvasScale
    {
        get
        {
            // scale with screen size, matching width and height half and half
            double lw = Math.Log2(Width / 1280.0), lh = Math.Log2(Height / 720.0);
            return (float)Math.Pow(2, (lw + lh) / 2);
        }
    }

    public Vector2 CanvasSize => new(Width / CanvasScale, Height / CanvasScale);

    public bool NeverSleep { get; set; }
    public string Orientation { get; set; } = "LandscapeLeft";
}

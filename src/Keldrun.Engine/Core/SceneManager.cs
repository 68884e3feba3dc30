namespace Keldrun.Engine.Core;

/// <summary>
/// Scenes by name. A builder makes a scene's objects the way a scene file would; a staged
/// builder yields after each part so a background load can show its progress.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<string> _order = new();
    private readonly Dictionary<string, Func<Scene, IEnumerable<float>>> _builders = new(StringComparer.Ordinal);

    private PendingLoad? _pending;
    private bool _heldSliceDue = true;

    private sealed class PendingLoad
    {
        public required Scene Scene;
        public required AsyncOperation Op;
        public IEnumerator<float>? Steps;
        public IEnumerator<bool>? Held;
        public bool Built;
        public bool Direct;
        /// <summary>The step a background load was asked in (<see cref="GameTime.FrameCount"/>).</summary>
        public int AskedInStep;
    }

    internal SceneManager(World world) => _world = world;

    public Scene? ActiveScene { get; private set; }
    public IReadOnlyList<string> SceneNames => _order;

    /// <summary>Raised after a scene has been activated (its objects awake).</summary>
    public event Action<Scene>? SceneActivated;

    public void Register(string name, Action<Scene> build) =>
        Register(name, s => { build(s); return Array.Empty<float>(); });

    /// <summary>Registers a staged builder: each yielded value is its own progress, 0..1.</summary>
    public void Register(string name, Func<Scene, IEnumerable<float>> build)
    {
        if (!_builders.ContainsKey(name)) _order.Add(name);
        _builders[name] = build;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public string? NameOfIndex(int index) => index >= 0 && index < _order.Count ? _order[index] : null;

    /// <summary>Replaces the active scene at the end of this frame. False (and a logged error) for an unknown name.</summary>
    public bool LoadScene(string name)
    {
        var op = Begin(name, direct: true);
        return op != null;
    }

    public bool LoadScene(int buildIndex)
    {
        var name = NameOfIndex(buildIndex);
        if (name == null)
        {
            _world.Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not registered");
            return false;
        }
        return LoadScene(name);
    }

    /// <summary>Loads in the background, one builder stage per frame (from the second step when asked in the first). Null for an unknown name.</summary>
    public AsyncOperation? LoadSceneAsync(string name)
    {
        var op = Begin(name, direct: false);
        if (op != null) _world.Notes.Note($"scene '{name}' loading");
        return op;
    }

    public bool IsLoading => _pending != null;

    private AsyncOperation? Begin(string name, bool direct)
    {
        if (!_builders.ContainsKey(name))
        {
            _world.Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered; the current scene stays");
            return null;
        }
        if (_pending != null)
        {
            // the newer request wins, as a player pressing two buttons would expect
            _world.DiscardScene(_pending.Scene);
            _pending.Op.IsDone = true;
        }
        var scene = new Scene(_world, name, _order.IndexOf(name));
        var op = new AsyncOperation(name);
        _pending = new PendingLoad { Scene = scene, Op = op, Direct = direct, AskedInStep = _world.Time.FrameCount };
        return op;
    }

    /// <summary>
    /// A host's frame begins: a held scene's next slice of work may run. A frame that catches up
    /// several steps runs one slice, not one a step, so a slow frame does not grow slower.
    /// </summary>
    internal void BeginHostFrame() => _heldSliceDue = true;

    /// <summary>Runs at the end of each frame: one build stage, or the switch when allowed.</summary>
    internal void EndOfFrame()
    {
        var p = _pending;
        if (p == null) return;
        // a background load the first scene asks for in the world's first step starts with the
        // second: the very first frame (the start-up's picture) is not held back by a stage of it
        if (!p.Direct && p.AskedInStep == 1 && _world.Time.FrameCount == 1) return;
        bool justBuilt = false;
        if (!p.Built)
        {
            // a frame that ran a build stage has had its share; held work waits for the next
            _heldSliceDue = false;
            p.Steps ??= Steps(p.Scene);
            do
            {
                bool more;
                _world.BuildingScene = p.Scene;
                try
                {
                    more = p.Steps.MoveNext();
                }
                catch (Exception e)
                {
                    _world.BuildingScene = null;
                    _world.Log.Error($"Scene '{p.Scene.Name}' failed to build: {e}");
                    _world.DiscardScene(p.Scene);
                    p.Op.Failed = true;
                    p.Op.IsDone = true;
                    _pending = null;
                    return;
                }
                _world.BuildingScene = null;
                if (!more)
                {
                    p.Built = true;
                    p.Op.Progress = 0.9f;
                    p.Held = p.Scene.WhileHeld?.GetEnumerator();
                    p.Scene.WhileHeld = null;
                    justBuilt = true;
                    break;
                }
                p.Op.Progress = Math.Clamp(p.Steps.Current, 0f, 1f) * 0.9f;
            } while (p.Direct);
        }
        bool release = p.Built && (p.Direct || p.Op.AllowSceneActivation);
        if (p.Held != null)
        {
            if (!release && (justBuilt || !_heldSliceDue)) return;
            _heldSliceDue = false;
            if (RunHeld(p, all: release)) return;
        }
        if (release)
        {
            _pending = null;
            Activate(p.Scene);
            p.Op.Progress = 1f;
            p.Op.IsDone = true;
        }
    }

    /// <summary>A slice of the held work, or all of it; true while some is left.</summary>
    private bool RunHeld(PendingLoad p, bool all)
    {
        var held = p.Held!;
        try
        {
            do
            {
                if (!held.MoveNext())
                {
                    held.Dispose();
                    p.Held = null;
                    return false;
                }
            } while (all);
            return true;
        }
        catch (Exception e)
        {
            _world.Log.Warning($"Scene '{p.Scene.Name}': the work while it was held back failed, the scene opens without it: {e}");
            p.Held = null;
            return false;
        }
    }

    private IEnumerator<float> Steps(Scene scene)
    {
        foreach (var v in _builders[scene.Name](scene))
            yield return Math.Min(v, 0.999f);
    }

    private void Activate(Scene scene)
    {
        var old = ActiveScene;
        if (old != null) _world.UnloadScene(old);
        ActiveScene = scene;
        _world.ActivateScene(scene);
        _world.Log.Info($"Scene '{scene.Name}' activated");
        _world.Notes.Note($"scene '{scene.Name}' activated");
        SceneActivated?.Invoke(scene);
    }

    /// <summary>Builds and activates a scene at once (start-up and tests).</summary>
    internal void LoadImmediately(string name)
    {
        if (Begin(name, direct: true) == null) return;
        EndOfFrame();
    }
}

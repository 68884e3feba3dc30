namespace Keldrun.Engine.Core;

/// <summary>
/// A loaded (or loading) scene: the objects its builder made. The objects of a scene that
/// is still being loaded exist but do not wake until the scene is activated.
/// </summary>
public sealed class Scene
{
    internal readonly List<GameObject> Objects = new();

    public string Name { get; }
    public int BuildIndex { get; }
    public World World { get; }
    /// <summary>Activated: its objects run and can be found.</summary>
    public bool IsLive { get; internal set; }

    /// <summary>
    /// Work a builder leaves for the frames its built scene is held back (a loading screen's last
    /// frames), one slice per frame; what is left when the switch comes runs then, at once. A
    /// failing slice is logged and the rest dropped: the scene opens all the same.
    /// </summary>
    public IEnumerable<bool>? WhileHeld { get; set; }

    internal Scene(World world, string name, int buildIndex)
    {
        World = world;
        Name = name;
        BuildIndex = buildIndex;
    }

    /// <summary>Creates a root object in this scene.</summary>
    public GameObject CreateObject(string name, Transform? parent = null) => World.CreateObjectIn(this, name, parent);

    public IReadOnlyList<GameObject> RootObjects
    {
        get
        {
            var roots = new List<GameObject>();
            foreach (var o in Objects) if (o.Transform.Parent == null && !o.IsDestroyed) roots.Add(o);
            return roots;
        }
    }

    public int ObjectCount => Objects.Count;

    public override string ToString() => Name;
}

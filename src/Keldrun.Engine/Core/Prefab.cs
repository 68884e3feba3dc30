namespace Keldrun.Engine.Core;

/// <summary>
/// A template: a builder that makes a fresh object. The builder adds components and
/// children and wires them; the new object wakes only after the builder returns.
/// </summary>
public sealed class Prefab
{
    public string Name { get; }
    internal Action<GameObject> Build { get; }

    public Prefab(string name, Action<GameObject> build)
    {
        Name = name;
        Build = build;
    }
}

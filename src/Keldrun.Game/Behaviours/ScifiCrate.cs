using Keldrun.Engine.Core;

namespace Keldrun.Game.Behaviours;

/// <summary>A control or an animation event bound to <see cref="OnThem"/> switches a group of objects on.</summary>
public sealed class ScifiCrate : Component
{
    public List<GameObject?> objs = new();

    public void OnThem()
    {
        foreach (var o in objs) o?.SetActive(true);
    }
}

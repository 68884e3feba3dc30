using Keldrun.Engine.Core;

namespace Keldrun.Game.State;

/// <summary>
/// Base of a component that must exist once. The accessor adopts the single copy found in
/// the loaded scenes, or, when there is none (or more than one, which is a scene mistake and
/// is logged and cleared away), creates one that survives scene loads.
/// </summary>
/// <remarks>
/// The engine has no ambient world, so the accessor takes the world to look in. The slot
/// (<c>mInstance</c>) is one per type in each world's session; a destroyed instance counts as empty.
/// </remarks>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    /// <summary>The one instance in <paramref name="world"/>, found or created.</summary>
    public static T Instance(World world)
    {
        var slots = world.Session.SingletonSlots;
        if (slots.TryGetValue(typeof(T), out var held) && held.Exists()) return (T)held;

        string typeName = typeof(T).Name;
        var found = world.FindObjectsOfType<T>();
        if (found.Count == 1)
        {
            var only = found[0];
            only.GameObject.Name = typeName;
            slots[typeof(T)] = only;
            return only;
        }
        if (found.Count > 1)
        {
            world.Log.Error("You have more than one " + typeName + " in the scene. You only need 1, it's a singleton!");
            foreach (var c in found) world.Destroy(c.GameObject);
        }

        var go = world.CreateObject(typeName);
        var created = go.AddComponent<T>();
        world.DontDestroyOnLoad(go);
        slots[typeof(T)] = created;
        return created;
    }
}

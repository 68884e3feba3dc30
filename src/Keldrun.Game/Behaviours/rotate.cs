using Keldrun.Engine.Core;

namespace Keldrun.Game.Behaviours;

/// <summary>
/// Spins a prop about one of its own axes. "y" turns <see cref="speed"/> degrees every frame (so
/// faster at a higher frame rate); "x", "z", "-x", "-z" turn <see cref="speed"/> degrees a second.
/// Another axis name is logged every frame.
/// </summary>
#pragma warning disable CS8981 // scenes refer to it by this name
public sealed class rotate : Component
#pragma warning restore CS8981
{
    public float speed = 10f;
    public string rotate_along = "y";

    protected override void Update()
    {
        if (!Spin.Step(Transform, rotate_along, speed, World.Time.DeltaTime))
            World.Log.Warning("please! check your cordinate for rotating for " + GameObject.Name);
    }
}

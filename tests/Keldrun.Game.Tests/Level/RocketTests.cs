using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Physics;
using Keldrun.Game.Scenes.Environments;
using Keldrun.Kit;
using Keldrun.Kit.Art;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Projectiles;

namespace Keldrun.Game.Tests.Level;

/// <summary>The launcher's rocket against what the level scene offers it: soldiers, the ground, walls.</summary>
public class RocketTests
{
    public static readonly TheoryData<string, bool> Hits = new()
    {
        { "enemy_body_part", true },  // a hit box tagged "Flesh"
        { "enemy_root", true },       // anything under a root tagged "enemy_soldier"
        { "ground", true },           // the environment's ground is tagged "Dirt"
        { "wall", false },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void Rocket_GoesOffOnceOnBodiesAndGround_OnWallsItOnlyBursts_AsLargeAsAnExplosionLooks(string what, bool explodes)
    {
        var host = new HeadlessHost();
        EnvironmentContent? env = null;
        host.World.Scenes.Register("range", s => env = CityBlock.Build(s));
        host.LoadFirstScene("range");
        env!.Root.SetActive(true);
        var world = host.World;
        var fx = world.CreateObject("effects").AddComponent<Keldrun.Kit.Effects.WeaponEffects>();

        var enemy = world.Instantiate(SoldierTemplates.RegularEnemy(), new Vector3(0, 0, -20), Quaternion.Identity);
        var wall = world.CreateObject("wall");
        wall.Layer = KitLayers.World;
        wall.Transform.Position = new Vector3(10, 1, -20);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 4);
        host.Step();

        (GameObject obj, Vector3 point) = what switch
        {
            "enemy_body_part" => (enemy.Transform.Find(SoldierParts.Torso)!.GameObject, new Vector3(0, 1.2f, -20)),
            "enemy_root" => (enemy, new Vector3(0, 1f, -20)),
            "ground" => (env.Root.Transform.Find("ground")!.GameObject, new Vector3(-4, 0, -20)),
            _ => (wall, new Vector3(9.5f, 1, -20)),
        };
        var rocket = world.Instantiate(ProjectileTemplates.Rocket(), new Vector3(0, 1.5f, 0), Quaternion.Identity);
        var flight = rocket.GetComponent<RocketMovementController>()!;
        flight.target = point;
        flight.target_object = obj;
        var explosive = rocket.GetComponent<ProjectileExplosive>()!;

        host.Steps(30); // 20 m at 50 m/s: there after 0.4 s, then a few frames at the target
        Assert.Equal(explodes ? 1 : 0, explosive.Detonations);
        Assert.Equal(explodes ? 0 : 1, flight.BurstsOnSurfaces);
        // whatever it reached, the rocket is gone from sight in a fireball: no rocket left stuck in a wall
        Assert.False(rocket.GetComponent<Keldrun.Engine.Rendering.MeshRenderer>()!.Enabled);
        Assert.True(fx.ActiveFireballs > 0, "no fireball where the rocket ended");
        Assert.True(host.RunUntil(() => flight.IsRemoved, 120));
        Assert.InRange(world.Time.Time, 1.95, 2.1);
    }

    [Fact]
    public void Rocket_FiredAtNothing_VanishesAtOnce()
    {
        var host = new HeadlessHost();
        var rocket = host.World.Instantiate(ProjectileTemplates.Rocket(), new Vector3(0, 1.5f, 0), Quaternion.Identity);
        var explosive = rocket.GetComponent<ProjectileExplosive>()!;
        host.Step();
        Assert.True(rocket.IsDestroyed);
        Assert.Equal(0, explosive.Detonations);
    }
}

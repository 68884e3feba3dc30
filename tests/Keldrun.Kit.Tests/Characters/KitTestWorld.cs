using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Physics;
using Keldrun.Kit;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Boundary;

namespace Keldrun.Kit.Tests.Characters;

/// <summary>A headless world with ground and a recording game side, for the character tests.</summary>
internal sealed class KitTestWorld
{
    public HeadlessHost Host { get; }
    public World World => Host.World;

    public KitTestWorld(int seed = 7, bool ground = true)
    {
        Host = new HeadlessHost(new WorldOptions { Seed = seed });
        if (ground) AddBox("ground", new Vector3(0, -0.5f, 0), new Vector3(120, 1, 120));
    }

    public GameObject AddBox(string name, Vector3 center, Vector3 size, int layer = KitLayers.World)
    {
        var go = World.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>The game side of the boundary, recording what it is told; one per world, registered at once.</summary>
    public RecordingGame AddGame(int mode = KitGameModes.Campaign)
    {
        var game = World.CreateObject("game").AddComponent<RecordingGame>();
        game.ModeNum = mode;
        KitGame.Register(World, game);
        return game;
    }

    public TestPlayer AddPlayer(Vector3 feet)
    {
        var go = World.CreateObject("player");
        go.Tag = "Player";
        go.Transform.Position = feet;
        return go.AddComponent<TestPlayer>();
    }

    public GameObject Spawn(Prefab prefab, Vector3 position, float yawDegrees = 0f) =>
        World.Instantiate(prefab, position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f));

    public void Steps(int frames) => Host.Steps(frames);
}

/// <summary>The player as the AI sees it: a target on the police side that records its hits.</summary>
internal sealed class TestPlayer : Component, ITargetable, IDamageable
{
    public float HitPoints = 100000f;
    public int HitsTaken;
    public float DamageTaken;

    public Team Team => Team.Police;
    public bool IsAlive => HitPoints > 0f && GameObject.ActiveInHierarchy;
    public Vector3 AimPoint => Transform.Position + new Vector3(0, 1.2f, 0);
    public Vector3 EyePoint => Transform.Position + new Vector3(0, 1.6f, 0);
    public IDamageable Damageable => this;

    public void ApplyDamage(in DamageInfo hit)
    {
        HitsTaken++;
        DamageTaken += hit.Amount;
        HitPoints -= hit.Amount;
    }
}

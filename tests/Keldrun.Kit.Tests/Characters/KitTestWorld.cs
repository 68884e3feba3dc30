using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Physics;
using Keldrun.Kit;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Hooks;

namespace Keldrun.Kit.Tests.Characters;

/// <summary>A headless world with ground and the game's hooks faked, for the character tests.</summary>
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

    public FakeWaveSystem AddWaveSystem()
    {
        var go = World.CreateObject("wave system");
        go.Tag = "wavesystem";
        var ws = go.AddComponent<FakeWaveSystem>();
        return ws;
    }

    public FakeGameMode AddGameMode(int mode)
    {
        var gm = World.CreateObject("game manager").AddComponent<FakeGameMode>();
        gm.ModeNum = mode;
        return gm;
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

internal sealed class FakeWaveSystem : Component, IWaveSystemHooks, ILevelStarterHooks
{
    public readonly List<bool> EnemyDeaths = new();
    public int CompanionDeaths;
    public readonly List<Vector3> Explosions = new();
    public int ScopePresses;

    public ILevelStarterHooks? StarterScript => this;
    public void EnemyDiedNew(bool isSniperEnemy) => EnemyDeaths.Add(isSniperEnemy);
    public void CompanionDiedTdm() => CompanionDeaths++;
    public void ExplosionEffect(Vector3 position) => Explosions.Add(position);
    public void ScopePressed() => ScopePresses++;
}

internal sealed class FakeGameMode : Component, IKitGameMode, IKillCounterHooks
{
    public int ModeNum { get; set; }
    public int SoldiersKilledByPlayerTDM;
    public void SoldierKilledByPlayer() => SoldiersKilledByPlayerTDM++;
}

internal sealed class FakeHeadShotGui : Component, IHeadShotListener
{
    public int HeadShots;
    public void PlayHeadShot() => HeadShots++;
}

/// <summary>The player as the AI sees it: a target on the police side that records its hits.</summary>
internal sealed class TestPlayer : Component, ITargetable, IDamageable, IHeadShotListenerHolder
{
    public float HitPoints = 100000f;
    public int HitsTaken;
    public float DamageTaken;
    public IHeadShotListener? InGameGuiScript { get; set; }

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

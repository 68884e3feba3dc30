using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Physics;
using Keldrun.Kit;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Player;
using Keldrun.Kit.Weapons;

namespace Keldrun.Kit.Tests.Player;

/// <summary>
/// A flat floor with the player on it, facing -Z, in a headless world; extra objects are
/// added by the test's own builder. Weapons come from the built-in table with the shot cone
/// closed, so rays go where the camera looks.
/// </summary>
internal sealed class PlayerWorld
{
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public PlayerHandles Handles { get; private set; } = null!;
    public FPSPlayer Player => Handles.Player;
    public PlayerWeapons Weapons => Handles.Weapons;

    public PlayerWorld(Action<Scene>? extra = null, Action<WeaponTable>? tune = null, Action<World>? before = null,
        PlayerOptions? options = null, int seed = 7)
    {
        Host = new HeadlessHost(new WorldOptions { Seed = seed });
        before?.Invoke(Host.World);
        var table = WeaponTable.Defaults();
        foreach (var w in table.Weapons)
        {
            w.Spread = 0f;
            w.AimSpread = 0f;
            w.SpreadPerShot = 0f;
            w.Recoil = 0f;
        }
        tune?.Invoke(table);
        World.Scenes.Register("test", scene =>
        {
            Floor(scene, Vector3.Zero, new Vector3(200f, 1f, 200f));
            Handles = PlayerFactory.Build(scene, new PlayerOptions
            {
                Weapons = table,
                Position = options?.Position ?? Vector3.Zero,
                Rotation = options?.Rotation ?? Quaternion.Identity,
                Hud = options?.Hud ?? true,
                TouchControls = options?.TouchControls ?? true,
                DesktopControls = options?.DesktopControls ?? true,
                CreateEffects = options?.CreateEffects ?? true,
                RememberWeaponSelection = options?.RememberWeaponSelection ?? true,
                RestartDelayWhenAlone = options?.RestartDelayWhenAlone ?? -1f,
            });
            extra?.Invoke(scene);
        });
        Host.LoadFirstScene("test");
        Host.Steps(3);
    }

    /// <summary>A solid box whose top is at y = 0 (for a floor) centred on <paramref name="topCenter"/>.</summary>
    public static GameObject Floor(Scene scene, Vector3 topCenter, Vector3 size, string tag = "Untagged")
    {
        var go = scene.CreateObject("floor");
        go.Layer = KitLayers.World;
        go.Tag = tag;
        go.Transform.Position = topCenter - new Vector3(0f, size.Y * 0.5f, 0f);
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    public static GameObject Wall(Scene scene, Vector3 center, Vector3 size, string name = "wall", string tag = "Untagged")
    {
        var go = scene.CreateObject(name);
        go.Layer = KitLayers.World;
        go.Tag = tag;
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    public void Steps(int n) => Host.Steps(n);

    public void Seconds(float s) => Host.Steps((int)MathF.Ceiling(s / HeadlessHost.FixedStep));

    /// <summary>Eye position of the player now.</summary>
    public Vector3 Eye => Handles.MainCamera.Transform.Position;

    /// <summary>Holds the weapon in <paramref name="slot"/> and waits until it is raised.</summary>
    public WeaponBehavior Hold(int slot)
    {
        Assert.True(Weapons.SelectWeapon(slot));
        Seconds(0.4f);
        return Weapons.CurrentWeapon!;
    }
}

/// <summary>Something that counts the hits it takes: the simplest damageable thing.</summary>
internal sealed class DamageCounter : Component, IDamageable
{
    public readonly List<DamageInfo> Hits = new();
    public float Total;

    public void ApplyDamage(in DamageInfo hit)
    {
        Hits.Add(hit);
        Total += hit.Amount;
    }

    public static DamageCounter Box(Scene scene, Vector3 center, Vector3 size, string name = "target", int layer = KitLayers.Prop,
        string tag = "Untagged")
    {
        var go = scene.CreateObject(name);
        go.Layer = layer;
        go.Tag = tag;
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
        return go.AddComponent<DamageCounter>();
    }
}

/// <summary>A target on a side, for the player's friend-or-foe rules.</summary>
internal sealed class SideMarker : Component, ITargetable
{
    public Team Side = Team.Enemy;
    public bool Alive = true;
    public Team Team => Side;
    public bool IsAlive => Alive;
    public Vector3 AimPoint => Transform.Position + new Vector3(0, 1.2f, 0);
    public Vector3 EyePoint => Transform.Position + new Vector3(0, 1.6f, 0);
    public IDamageable Damageable => GetComponent<DamageCounter>()!;
}

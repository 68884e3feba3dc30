/*
 * Runs the real level scene for simulated seconds or minutes and checks how the fight behaves:
 * sight against fog, enemies finding an idle player, radar dots, companions advancing, the loadout
 * and the magazine gained from a kill. Level builds the run and stops behind the start panel;
 * Start then begins play, and a test must call them in that order. Mode 0 is the campaign and mode
 * 1 team deathmatch. Sixty host steps make one second, which is how the time limits here are
 * reckoned.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Game.Hud;
using Keldrun.Game.Level;
using Keldrun.Game.Scenes;
using Keldrun.Game.Tests.Scenes;
using Keldrun.Game.State;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Hud;
using Keldrun.Kit.Player;

namespace Keldrun.Game.Tests.Level;

/// <summary>How the fight goes in the real level scene, started as the player starts it.</summary>
public class LevelFightTests
{
    /// <summary>
    /// The level number and armour are stored before the scene loads, so they are in place when it
    /// is built. A null armour leaves the key absent.
    /// </summary>
    private static GameRun Level(int mode, int seed = 7, float? armour = null)
    {
        var run = new GameRun(options: new GameLaunchOptions(Mode: mode, StartScene: SceneRegistry.Level), load: false, seed: seed);
        run.Session.GameManager.level_no = 1;
        if (armour is { } a) run.Prefs.SetFloat(PrefKeys.PlayerArmour, a);
        run.Host.LoadFirstScene(run.FirstScene);
        run.Host.Step();
        return run;
    }

    /// <summary>
    /// Calls the starter directly, without a click on the button, and gives the level five steps to
    /// settle.
    /// </summary>
    private static void Start(GameRun run)
    {
        run.Find<game_starter>().start_the_game();
        run.Host.Steps(5);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Enemies_NeitherSeeNorShoot_FartherThanTheFogLetsThePlayerSee(int mode)
    {
        var run = Level(mode);
        Start(run);
        var rendering = run.World.Rendering;
        var fog = rendering.Settings;
        // Sight ends at the fog's end or the camera's far plane, whichever is nearer. With fog
        // from 20 m to 60 m and a far plane of 50 m, the halfway mark is 20 + 30 / 2 = 35 m, and
        // no enemy may see or engage beyond it.
        float end = MathF.Min(fog.FogEnd, rendering.MainCamera!.Far);
        float halfFaded = fog.FogStart + (end - fog.FogStart) / 2f;
        var enemies = run.Find<game_starter>().WaveSystem!.EnemySpawned;
        Assert.NotEmpty(enemies);
        foreach (var enemy in enemies)
        {
            var ai = enemy.GetComponent<AI>()!;
            Assert.True(ai.SightDistance <= halfFaded + 0.01f, $"{enemy.Name} sees {ai.SightDistance} m, the fog hides beyond {halfFaded} m");
            Assert.True(ai.EngageDistance <= halfFaded + 0.01f);
        }
    }

    /// <summary>Seeds that open level 1 in the yard, the desert and the city, the first wave out of sight of the spawn.</summary>
    public static readonly TheoryData<int> SeedPerEnvironment = new() { 1, 5, 7 };

    [Theory]
    [MemberData(nameof(SeedPerEnvironment))]
    public void APlayerStandingStillAtTheSpawn_IsFoundAndAttacked_InCampaignLevel1(int seed)
    {
        var run = Level(0, seed, armour: 1f);
        var starter = run.Find<game_starter>();
        // the first wave stands still behind the start panel, however long it shows
        run.Host.Steps(600);
        Assert.All(starter.WaveSystem!.EnemySpawned, e => Assert.False(e.GetComponent<AI>()!.IsAllowToAttack));
        Start(run);
        var kit = run.Find<FPSPlayer>();
        var enemies = starter.WaveSystem!.EnemySpawned;

        // Stops at the first wound or death, or gives up after 9000 steps, which is 150 s.
        bool found = run.Host.RunUntil(() => kit.IsDead || kit.hitPoints < kit.maximumHitPoints, 60 * 150);

        Assert.True(found, $"nobody came in 150 s ({starter.Environments[starter.SelectedEnvironment].Name}): " +
                           string.Join("; ", enemies.Select(e => $"{e.GetComponent<AI>()!.State} ({e.GetComponent<AI>()!.LastTransition.Reason})")));
    }

    [Fact]
    public void TeamDeathmatch_KeepsTheRadar_WithBothSidesOnIt()
    {
        var run = Level(1);
        Start(run);
        var starter = run.Find<game_starter>();
        var radar = run.Find<RadarDisplay>();
        Assert.True(starter.HudNavigationCanvas!.ActiveInHierarchy, "the radar is hidden in team deathmatch");
        Assert.True(radar.GameObject.ActiveInHierarchy);
        Assert.Equal(3, radar.FriendlyDots);
        // VisibleDots counts both sides, so the friendly dots are taken off to leave the four
        // enemies.
        Assert.Equal(4, radar.VisibleDots - radar.FriendlyDots);
    }

    [Theory]
    [MemberData(nameof(SeedPerEnvironment))]
    public void TeamDeathmatchCompanions_LeaveTheSpawnForTheFight_WhileThePlayerWaits(int seed)
    {
        var run = Level(1, seed);
        Start(run);
        var spawn = run.Find<game_starter>().SpawningPointsPlayersTdm[0].Transform.Position;
        var farthest = new Dictionary<GameObject, float>();

        // Thirty seconds of play. Companions are looked up anew at each step, so one that appears
        // later is counted too, and the greatest distance is kept, so one that falls or turns back
        // still has its advance on record.
        for (int f = 0; f < 60 * 30; f++)
        {
            run.Host.Step();
            foreach (var c in run.World.FindGameObjectsWithTag(SoldierTemplates.CompanionTag))
            {
                // Height is left out, so climbing does not count as advancing.
                float d = MathX.Flat(c.Transform.Position - spawn).Length();
                farthest[c] = farthest.TryGetValue(c, out var was) ? MathF.Max(was, d) : d;
            }
        }

        int advanced = farthest.Values.Count(d => d > 16f);
        Assert.True(advanced >= 2, $"companions got at most {string.Join(", ", farthest.Values.Select(d => d.ToString("0")))} m from the spawn");
    }

    [Fact]
    public void TheLoadoutChosen_AndItsSidearm_AreTheOnlyWeaponsInHand()
    {
        var run = Level(1);
        Start(run);
        var loadout = run.Find<LodoutHandler>();
        loadout.OnLoadOutsPanels(1); // the shotgun: weapon slot 2
        // The choice takes hold once the loadout timer has run out; the half second on top covers
        // the rounding down.
        run.Host.Steps((int)(60 * (loadout.TimerForLoadOut + 0.5f)));
        var weapons = run.Find<FPSPlayer>().Weapons!;
        Assert.Equal(2, weapons.currentWeapon);

        // Slot 0 is skipped as the sidearm and slot 2 as the chosen weapon; selecting any other
        // slot must be refused.
        for (int slot = 1; slot < weapons.weaponOrder.Count; slot++)
            if (slot != 2) Assert.False(weapons.SelectWeapon(slot), $"slot {slot} could be taken up");
        var seen = new HashSet<int>();
        // Six turns are more than the two weapons need, so a third one in the cycle would have the
        // chance to show up.
        for (int i = 0; i < 6; i++)
        {
            weapons.CycleWeapon(1);
            seen.Add(weapons.currentWeapon);
        }
        Assert.Equal(new[] { 0, 2 }, seen.Order());
    }

    [Fact]
    public void InTeamDeathmatch_AKillByThePlayer_HandsTheWeaponInHandTheFallensMagazine()
    {
        var run = Level(1);
        Start(run);
        var loadout = run.Find<LodoutHandler>();
        run.Host.Steps((int)(60 * (loadout.TimerForLoadOut + 0.5f)));
        var weapon = run.Find<FPSPlayer>().Weapons!.CurrentWeapon!;
        // Emptied first, so a full clip afterwards can only have come from the kill.
        weapon.ammo = 0;
        var enemy = run.Find<game_starter>().WaveSystem!.EnemySpawned[0].GetComponent<CharacterDamage>()!;
        // Lifts any protection from damage, so the single hit is sure to count.
        enemy.CanGetDamage = true;

        // The final true credits the hit to the player. No step follows, so the magazine must be
        // handed over within this call.
        enemy.ApplyDamage(new DamageInfo(10000f, DamageKind.Bullet, enemy.Transform.Position + Vector3.UnitY, Vector3.UnitX, null, true));

        Assert.True(enemy.IsDead);
        Assert.Equal(weapon.bulletsPerClip, weapon.ammo);
    }
}

/*
 * Plays the full level scene headlessly and checks what crosses between the kit and the game in
 * both directions. Each test builds a Level, which loads the scene, clicks START and exposes the
 * running parts; the test then acts on the kit (a shot, a hit, a zoom, a knife swing) and reads
 * the outcome from game-side objects such as the GameManager, the GUI or the ammunition offer.
 * Time moves only when the host is stepped, so a test must step or run the host before it checks
 * anything that needs frames to pass.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Game.Ads;
using Keldrun.Game.Hud;
using Keldrun.Game.Level;
using Keldrun.Game.Scenes;
using Keldrun.Game.Tests.Scenes;
using Keldrun.Kit.Art;
using Keldrun.Kit.Boundary;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Player;
using Keldrun.Kit.Weapons;

namespace Keldrun.Game.Tests.Level;

/// <summary>
/// The kit's boundary as the real level scene wires it: the game's scene registry builds
/// level "1", START is pressed, and the kit's own player, weapons and soldiers play.
/// </summary>
public class KitBoundaryTests
{
    private sealed class Level
    {
        public GameRun Run { get; }
        public game_starter Starter { get; }
        public FPSPlayer Kit { get; }
        public PlayerWeapons Weapons => Kit.Weapons!;
        public InGameGUI Gui { get; }

        /// <summary>
        /// Mode and level number are set before the first scene loads, so the scene is built from
        /// them. The kit is fetched only after START is seen to have worked, so a missed click
        /// fails here with a clear message and not later in a test.
        /// </summary>
        public Level(int mode = 0)
        {
            Run = new GameRun(options: new GameLaunchOptions(Mode: mode, StartScene: SceneRegistry.Level), load: false);
            Run.Session.GameManager.level_no = 1;
            Run.Host.LoadFirstScene(Run.FirstScene);
            Run.Host.Step();
            Starter = Run.Find<game_starter>();
            Gui = Run.Find<InGameGUI>();
            Run.Click(LevelSceneBuilder.StartButtonCentre);
            Run.Host.Steps(2);
            Assert.True(Starter.once_called, "START did not start the level");
            Kit = Starter.FpsPlayer!.GetComponent<FPSPlayer>()!;
        }

        /// <summary>Stands the first enemy of the wave <paramref name="metres"/> in front of the player and aims at its head through the sights.</summary>
        public (CharacterDamage enemy, LocationDamage head) EnemyInTheSights(float metres)
        {
            var enemy = Starter.WaveSystem!.EnemySpawned[0].GetComponent<CharacterDamage>()!;
            // Keeps the enemy from attacking while the sixty aiming steps below run.
            enemy.GetComponent<AI>()!.IsAllowToAttack = false;
            var root = Kit.Transform.Root;
            var ahead = MathX.Flat(root.Forward);
            enemy.Transform.Position = root.Position + Vector3.Normalize(ahead) * metres;
            // The negated direction turns the enemy to face the player.
            enemy.Transform.Rotation = MathX.LookRotation(-ahead, Vector3.UnitY);
            Run.Host.Step();
            // Ragdoll parts without a LocationDamage yield null and are passed over; First throws
            // if no part is the head.
            var head = enemy.RagdollParts.Select(p => p.GameObject.GetComponent<LocationDamage>()).First(p => p != null && p.Part == SoldierPartKind.Head)!;
            Weapons.SetZoom(true);
            // Aim is worked out afresh before each step, so a shift of the aim origin or of the
            // enemy's eyes during a step is corrected in the next pass. Yaw goes to the player's
            // root and pitch to the mouse look: a target 0.5 m higher at 5 m of straight distance
            // needs asin(0.1), about 5.7 degrees.
            for (int i = 0; i < 60; i++)
            {
                var to = enemy.EyePoint - Weapons.AimOrigin;
                root.Rotation = MathX.LookRotation(MathX.Flat(to), Vector3.UnitY);
                Kit.MouseLook!.SetPitch(MathF.Asin(to.Y / to.Length()) * MathX.Rad2Deg);
                Run.Host.Step();
            }
            var aim = Vector3.Normalize(enemy.EyePoint - Weapons.AimOrigin);
            // A dot product of 0.9999 allows about 0.8 degrees of error, some 7 cm at 5 m.
            Assert.True(Vector3.Dot(aim, Weapons.AimForward) > 0.9999f, "the sights are not on the head");
            return (enemy, head);
        }
    }

    [Fact]
    public void A_lethal_head_shot_in_the_real_level_lights_the_head_shot_indicator()
    {
        var level = new Level();
        var indicator = level.Gui.HeadShotImage!.GameObject;
        Assert.False(indicator.ActiveSelf);
        var (enemy, head) = level.EnemyInTheSights(5f);
        int killed = level.Run.Session.GameManager.soldier_killed;

        var pistol = level.Weapons.CurrentWeapon!;
        // Checked before firing, so that a change to damage or hit points is told apart from a
        // shot that missed.
        Assert.True(pistol.damage * head.DamageMultiplier >= enemy.HitPoints, "one pistol round to the head must kill");
        Assert.True(pistol.Fire());
        level.Run.Host.Step();

        Assert.True(enemy.IsDead, $"the shot left the enemy {enemy.HitPoints} hit points");
        Assert.True(head.HeadShotRegistered);
        Assert.True(indicator.ActiveSelf, "the head-shot indicator did not light");
        // the same death reached the wave system and the player's kill count
        Assert.Equal(killed + 1, level.Run.Session.GameManager.soldier_killed);
        Assert.Equal(1, level.Run.Session.GameManager.SoldiersKilledByPlayerTDM);
    }

    [Fact]
    public void The_level_registers_its_link_when_it_comes_alive_and_the_menu_leaves_no_game_side()
    {
        var level = new Level();
        var link = KitGame.Of(level.Run.World);
        Assert.IsType<LevelKitLink>(link);
        Assert.Same(level.Run.Find<LevelKitLink>(), link);

        // The load is only requested here; the run must go on until the menu is the current scene
        // before the link can be expected to be gone.
        level.Run.World.Scenes.LoadScene(SceneRegistry.MainMenu);
        Assert.True(level.Run.RunUntilScene(SceneRegistry.MainMenu));
        Assert.Null(KitGame.Of(level.Run.World));
    }

    [Fact]
    public void The_players_death_in_the_real_level_reaches_the_game_manager()
    {
        var level = new Level();
        int lives = level.Kit.MyLifes;
        // Damage far above the player's hit points makes one hit lethal; the final false marks it
        // as not the player's own.
        level.Kit.ApplyDamage(new Kit.Damage.DamageInfo(10000f, Kit.Damage.DamageKind.Bullet, Vector3.Zero, Vector3.UnitZ, null, false));
        Assert.True(level.Kit.IsDead);
        Assert.Equal(lives - 1, level.Kit.MyLifes);
        Assert.Equal(1, level.Run.Session.GameManager.player_killed);
    }

    [Fact]
    public void In_the_real_team_deathmatch_level_the_loadout_panel_keeps_the_player_from_harm()
    {
        var level = new Level(mode: 1);
        var loadout = level.Run.Find<LodoutHandler>();
        Assert.True(loadout.GameObject.ActiveInHierarchy, "the loadout panel is open when play starts");
        var hit = new Kit.Damage.DamageInfo(40f, Kit.Damage.DamageKind.Bullet, Vector3.Zero, Vector3.UnitZ, null, false);
        float full = level.Kit.hitPoints;
        level.Kit.ApplyDamage(hit);
        Assert.Equal(full, level.Kit.hitPoints);

        // Seconds times 60 steps, cut to a whole number; the extra 0.2 s adds 12 steps, so the
        // count surely passes the end of the timer. The same hit is then applied again, which
        // leaves the elapsed time as the difference between the two outcomes.
        level.Run.Host.Steps((int)((loadout.TimerForLoadOut + 0.2f) * 60));
        Assert.True(loadout.PlayerCanGetDamage);
        level.Kit.ApplyDamage(hit);
        Assert.True(level.Kit.hitPoints < full);
    }

    [Fact]
    public void The_first_zoom_in_the_real_level_swaps_the_zoom_hint_for_the_kill_hint()
    {
        var level = new Level();
        // the level has no tutorial hints of its own yet: two stand in for them
        var zoomHint = level.Run.World.CreateObject("zoom_hint");
        var killHint = level.Run.World.CreateObject("kill_hint");
        // Hidden first, so that finding it active at the end proves the zoom showed it.
        killHint.SetActive(false);
        level.Starter.ZoomTut = zoomHint;
        level.Starter.WaveSystem!.KillWithKnifeTut = killHint;
        level.Weapons.SetZoom(true);
        Assert.False(zoomHint.ActiveSelf);
        Assert.True(killHint.ActiveSelf);
    }

    /// <summary>
    /// Plays the ads object's part: it answers with a preset value and counts the questions, so a
    /// test can show that one swing asks exactly once.
    /// </summary>
    private sealed class VideoReadiness : Component, IRewardedVideoReadiness
    {
        public bool Loaded;
        public int Asked;
        public bool IsRewardedVideiLoaded_Victory()
        {
            Asked++;
            return Loaded;
        }
    }

    /// <summary>The knife's swing is told to the level, and the level (not the kit) offers the ammunition video.</summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_knife_swing_offers_the_ammunition_video_when_one_is_ready(bool loaded, bool panelShown)
    {
        var level = new Level();
        var ads = level.Run.World.PersistentScene.CreateObject("ads_obj");
        ads.Tag = AdsCalls.AdsObjectTag;
        var video = ads.AddComponent<VideoReadiness>();
        video.Loaded = loaded;
        var offer = level.Run.Find<AmmoRefillOffer>();
        offer.ads_obj = ads;
        var panel = level.Run.World.CreateObject("get_ammo_panel");
        panel.SetActive(false);
        offer.PanelForGetAmmo = panel;

        var rifle = level.Weapons.weaponOrder[WeaponDefaults.AssaultRifle];
        // The rifle must be owned before it can be selected, and the swing needs it in hand so
        // that the offer can record its slot.
        rifle.haveWeapon = true;
        Assert.True(level.Weapons.SelectWeapon(WeaponDefaults.AssaultRifle));
        level.Weapons.BeginMelee(rifle);

        Assert.True(level.Weapons.IsMeleeActive);
        Assert.Equal(1, offer.MeleeSwings);
        Assert.Equal(1, video.Asked);
        Assert.Equal(panelShown, panel.ActiveSelf);
        // With no video ready the panel stays hidden and the recorded weapon number stays 0.
        Assert.Equal(panelShown ? WeaponDefaults.AssaultRifle : 0, offer.CalledFromWeaponNumber);
    }
}

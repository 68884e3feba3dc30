/*
 * Plays the level scene up to the player's death and checks every replay frame until the respawn.
 * Playing launches a run, clicks through the start and collects the objects the tests need;
 * KilledBy then places an enemy and deals a lethal hit in its name. The first test steps the host
 * frame by frame and checks the camera, the hidden combat HUD, the killer's marker and the
 * countdown, then that the normal view returns. The second has two enemies attacking at once and
 * checks which one the manager picked.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Game.Hud;
using Keldrun.Game.Level;
using Keldrun.Game.Scenes;
using Keldrun.Game.Tests.Scenes;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Player;

namespace Keldrun.Game.Tests.Level;

/// <summary>The death replay in the real level scene, from the killing hit to the respawn.</summary>
public class DeathReplayTests
{
    /// <summary>
    /// Enemies is a snapshot of the soldiers alive when Playing returned, so later arrivals are not
    /// in it.
    /// </summary>
    private sealed record Scene(GameRun Run, FPSPlayer Kit, GameManager Manager, DeathReplayView View, List<GameObject> Enemies);

    private static Scene Playing(int mode, int seed = 7)
    {
        var run = new GameRun(options: new GameLaunchOptions(Mode: mode, StartScene: SceneRegistry.Level), load: false, seed: seed);
        // The run is created with loading switched off so that the level number is in place before
        // the scene is built.
        run.Session.GameManager.level_no = 1;
        run.Host.LoadFirstScene(run.FirstScene);
        run.Host.Steps(5);
        run.Click(LevelSceneBuilder.StartButtonCentre);
        // past the team deathmatch loadout choice, when the player can be hit
        run.Host.Steps(60 * 4);
        var enemies = run.Find<EnemyWaveSystem>().EnemySpawned.Where(e => e.Exists() && e.GetComponent<CharacterDamage>() is { IsDead: false }).ToList();
        return new Scene(run, run.Find<FPSPlayer>(), run.Find<GameManager>(), run.Find<DeathReplayView>(), enemies);
    }

    /// <summary>The enemy stands 12 m in front of the player, attacking, and its shot kills.</summary>
    private static GameObject KilledBy(Scene s, GameObject enemy, params GameObject[] alsoAttacking)
    {
        var root = s.Kit.Transform.Root;
        // Flattening the forward vector keeps the enemy at the player's height even if the player
        // looks up or down.
        enemy.Transform.Position = root.Position + Vector3.Normalize(MathX.Flat(root.Forward)) * 12f;
        // The killer and the others get the same attacking flag, so the flag cannot tell them
        // apart; the transform passed in the damage below can.
        foreach (var e in alsoAttacking.Append(enemy)) LevelFixture.Ai(e).AmAttacking = true;
        s.Kit.ApplyDamage(new DamageInfo(100000f, DamageKind.Bullet, s.Kit.Transform.Position, Vector3.UnitX, enemy.Transform, false));
        return enemy;
    }

    /// <summary>
    /// Pitch comes from the height of the forward vector (a Y of 0.5 gives 30 degrees) and roll
    /// from the heights of right and up, which is 0 when right is horizontal. The clamp matters
    /// because rounding can take Y just past 1, where Asin returns NaN.
    /// </summary>
    private static (float Pitch, float Roll) Angles(Transform t)
    {
        float pitch = MathF.Asin(Math.Clamp(t.Forward.Y, -1f, 1f)) * MathX.Rad2Deg;
        float roll = MathF.Atan2(t.Right.Y, t.Up.Y) * MathX.Rad2Deg;
        return (pitch, roll);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void FromDeathToRespawn_TheReplayCameraShowsTheKiller_Level_WithTheCombatHudHidden_AndCountsDown(int mode)
    {
        var s = Playing(mode);
        var run = s.Run;
        var replayCamera = s.Kit.MyDeathReplyCam!.GetComponent<Camera>()!;
        var weapons = run.Object("Weapons");
        var hud = run.Object("HudCanvas");
        var pause = run.Object("pause_button");
        var killer = KilledBy(s, s.Enemies[0]);
        Assert.True(s.Kit.IsDead);

        var countdowns = new List<string>();
        bool marked = false;
        int frames = 0;
        // The cap of 300 frames, five seconds, turns a respawn that does not come into a failed
        // assertion below instead of an endless loop.
        while (s.Kit.IsDead && frames++ < 60 * 5)
        {
            run.Host.Step();
            // In the frame of the respawn the replay's conditions need no longer hold, so it is
            // left out of the checks.
            if (!s.Kit.IsDead) break;
            Assert.Same(replayCamera, run.World.Rendering.MainCamera);
            var (pitch, roll) = Angles(replayCamera.Transform);
            Assert.InRange(roll, -1f, 1f);
            Assert.InRange(pitch, -25f, 25f);
            Assert.False(weapons.ActiveInHierarchy, $"frame {frames}: the held weapon shows in the replay");
            Assert.False(s.Kit.CrossHair!.ActiveInHierarchy, $"frame {frames}: the crosshair shows in the replay");
            Assert.False(hud.ActiveInHierarchy, $"frame {frames}: the combat HUD shows in the replay");
            Assert.False(pause.ActiveInHierarchy);
            Assert.True(s.View.Card!.ActiveInHierarchy);
            Assert.Same(killer, s.View.Killer);
            Assert.StartsWith("RIFLEMAN", s.View.KillerText!.Value);
            // A text is added when it differs from the last one, so the list holds the order of
            // the countdown and not one entry per frame.
            if (countdowns.Count == 0 || countdowns[^1] != s.View.CountdownText!.Value) countdowns.Add(s.View.CountdownText!.Value);
            if (s.View.Marker!.GameObject.ActiveInHierarchy)
            {
                marked = true;
                var onScreen = replayCamera.WorldToScreenPoint(killer.Transform.Position + Vector3.UnitY * 1.5f);
                var marker = s.View.Marker.GetRect();
                Assert.InRange(marker.Center.X, onScreen.X - 40, onScreen.X + 40);
                // Screen Y grows downwards here: the marker's lower edge may not lie below a point
                // 1.5 m above the killer's origin.
                Assert.True(marker.YMax <= onScreen.Y, "the marker stands over the killer, not on the body");
            }
            // The manager's frame count marks the end of the camera's flight. The killer is moved
            // 2 m sideways once, in this frame, to give the camera something to follow.
            if (frames == s.Manager.frames)
            {
                // the flight is over: the camera holds a few metres from the killer, and keeps
                // turned to them if they walk on
                float d = Vector3.Distance(replayCamera.Transform.Position, killer.Transform.Position);
                Assert.InRange(d, 2f, 8f);
                killer.Transform.Position += replayCamera.Transform.Right * 2f;
            }
            // One frame is left for the camera to turn after the move. The aim point is 2 m above
            // the killer's origin, and a dot product of 0.99 allows about 8 degrees of error.
            if (frames > s.Manager.frames + 1)
            {
                var to = Vector3.Normalize(killer.Transform.Position + new Vector3(0, 2, 0) - replayCamera.Transform.Position);
                Assert.True(Vector3.Dot(to, replayCamera.Transform.Forward) > 0.99f, $"frame {frames}: the camera lost the killer");
            }
        }
        Assert.False(s.Kit.IsDead, "the player never came back");
        Assert.True(marked, "the killer was never marked");
        Assert.Equal(new[] { "RESPAWN IN 3", "RESPAWN IN 2", "RESPAWN IN 1" }, countdowns);
        Assert.Equal(19, s.Manager.ReplayFramesPlaced);

        // Mode 1 is team deathmatch, which needs the same four seconds here as after the start of
        // the level; the other mode is back in play after two steps.
        run.Host.Steps(mode == 1 ? 60 * 4 : 2);
        Assert.NotSame(replayCamera, run.World.Rendering.MainCamera);
        Assert.True(weapons.ActiveInHierarchy);
        Assert.True(hud.ActiveInHierarchy);
        Assert.True(pause.ActiveInHierarchy);
        Assert.True(s.Kit.CrossHair!.ActiveInHierarchy);
        Assert.False(s.View.Card!.ActiveInHierarchy);
        Assert.False(s.View.Marker!.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void OfSeveralAttackers_TheReplayShowsTheOneWhoseShotKilled(int seed)
    {
        var s = Playing(0, seed);
        // The first enemy in the list attacks as well but does not fire the killing shot, so
        // picking the first attacker found would fail.
        var killer = KilledBy(s, s.Enemies[1], s.Enemies[0]);
        Assert.Same(killer, s.Manager.SelectedEnemy);
    }
}

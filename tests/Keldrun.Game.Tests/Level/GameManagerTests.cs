/*
 * Checks what follows a death or the end of a level: the replay camera, the respawn, lives and
 * death limits, and the win or loss message. Started opens a level and runs it one frame into
 * play, and the tests then kill the player or soldiers and step the host to watch the result.
 * Marking an enemy with Attacker before the player dies decides whether there is a replay, and the
 * respawn routine runs after that replay or at once without one. VoiceCueRecorder listens on a
 * tagged object for the cue that goes with the end message.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Game.Level;
using Keldrun.Game.Tests.State;

namespace Keldrun.Game.Tests.Level;

/// <summary>Records the voice cues the end path sends to the object tagged "interactive_sound".</summary>
public sealed class VoiceCueRecorder : Component
{
    /// <summary>
    /// Each method below adds its own name, so the list keeps both which cues came and in what
    /// order. The method names have to match the cues sent by the end path.
    /// </summary>
    public List<string> Cues { get; } = new();
    public void play_mission_accomplished() => Cues.Add("play_mission_accomplished");
    public void play_generic_mission_fail() => Cues.Add("play_generic_mission_fail");
}

public class GameManagerTests
{
    private static LevelFixture Started(LevelFixture.Options? o = null)
    {
        var f = new LevelFixture(o);
        f.Starter.start_the_game();
        f.Host.Step();
        return f;
    }

    /// <summary>An enemy "attacking" the player at the moment of death, so the replay has someone to show.</summary>
    private static GameObject Attacker(LevelFixture f)
    {
        var enemy = f.LivingEnemies()[0];
        // The flag must be set before KillPlayer, because the replay picks its enemy at the moment
        // of death. Without an attacking enemy the replay is skipped.
        LevelFixture.Ai(enemy).AmAttacking = true;
        return enemy;
    }

    [Fact]
    public void Replay_PlacesTheCameraOn19Frames_AndTheRespawnStartsOnThe20th()
    {
        var f = Started();
        var enemy = Attacker(f);
        f.KillPlayer();
        var m = f.Manager;
        Assert.True(m.AllowMoveDeathCam);
        Assert.Same(enemy, m.SelectedEnemy);
        Assert.True(f.ReplayCamera.ActiveSelf);
        Assert.True(f.Kit.CameraControl!.thirdPersonActive);
        Assert.Same(enemy.Transform, f.ReplayCamera.Transform.Parent);
        Assert.Equal(f.Kit.StartingPointforDeathCam!.Transform.Position, m.InitalPos);
        Assert.Equal(LevelFixture.Ai(enemy).PlayerDeathCamTargetPoint!.Position, m.DestPos);
        Assert.False(f.Manager.PlayerCanvas!.ActiveSelf);

        // Each frame moves the camera 5% further: frame 1 is at 0.05, frame 10 halfway and frame
        // 19 at 0.95. The camera is never placed at the full distance, because the 20th frame ends
        // the replay instead.
        for (int frame = 1; frame <= 19; frame++)
        {
            f.Host.Step();
            Assert.Equal(frame, m.ReplayFramesPlaced);
            // The death is not counted while the replay runs. The count rises only when the
            // respawn routine begins.
            Assert.Equal(0, f.Session.GameManager.player_killed);
            var expected = Vector3.Lerp(m.InitalPos, m.DestPos, 0.05f * frame);
            Assert.True(Vector3.Distance(expected, f.ReplayCamera.Transform.Position) < 1e-3f, $"frame {frame}");
        }
        f.Host.Step();
        Assert.Equal(19, m.ReplayFramesPlaced);
        Assert.Equal(1, f.Session.GameManager.player_killed); // the respawn routine has begun
        Assert.False(m.AllowMoveDeathCam);
        Assert.False(f.Kit.CameraControl!.thirdPersonActive);
        Assert.Null(f.ReplayCamera.Transform.Parent);
    }

    [Fact]
    public void Replay_LooksTwoUnitsAboveTheEnemy_AndFliesToWhereTheTargetPointWasAtDeath()
    {
        var f = Started();
        var enemy = Attacker(f);
        f.KillPlayer();
        var dest = f.Manager.DestPos;
        f.Host.Step();
        // The camera is a child of the enemy, so moving the enemy between two frames shows that
        // the path's end stays fixed while the look direction follows the enemy.
        enemy.Transform.Position += new Vector3(3, 0, 0);
        f.Host.Step();
        Assert.Equal(dest, f.Manager.DestPos);
        var cam = f.ReplayCamera.Transform;
        var look = Vector3.Normalize(enemy.Transform.Position + new Vector3(0, 2, 0) - cam.Position);
        // A dot product above 0.999 leaves less than 3 degrees of error.
        Assert.True(Vector3.Dot(cam.Forward, look) > 0.999f);
    }

    [Fact]
    public void Campaign_ThreeLives_TwoReplaysAndRespawns_TheThirdDeathLosesAtOnce()
    {
        var f = Started();
        Assert.Equal(3, f.Kit.MyLifes);
        for (int death = 1; death <= 2; death++)
        {
            Attacker(f);
            f.KillPlayer();
            Assert.True(f.Manager.AllowMoveDeathCam);
            Assert.All(f.LivingEnemies(), e => Assert.False(LevelFixture.Ai(e).IsAllowToAttack));
            // The limit is four seconds at 60 steps a second. The replay takes 20 frames and the
            // wait two seconds, about 2.3 seconds together, so a respawn that never comes fails
            // here instead of hanging.
            Assert.True(f.Host.RunUntil(() => !f.Kit.IsDead, 60 * 4));
            Assert.Equal(death, f.Session.GameManager.player_killed);
            Assert.Equal(3 - death, f.Kit.MyLifes);
            Assert.True(f.Manager.PlayerCanvas!.ActiveSelf);
            Assert.All(f.LivingEnemies(), e => Assert.True(LevelFixture.Ai(e).IsAllowToAttack));
        }
        Attacker(f);
        f.KillPlayer();
        Assert.False(f.Manager.AllowMoveDeathCam);
        Assert.Equal(0, f.Kit.MyLifes);
        Assert.True(f.Gui.is_game_ended);
        Assert.False(f.Gui.game_status);
        Assert.All(f.LivingEnemies(), e => Assert.False(LevelFixture.Ai(e).IsAllowToAttack));
        // Three seconds is longer than the respawn wait, so a respawn that was wrongly started
        // would show. The count stays at 2 because the last death never reaches the respawn
        // routine that counts it.
        f.Host.Steps(60 * 3);
        Assert.True(f.Kit.IsDead);
        Assert.Equal(2, f.Session.GameManager.player_killed);
    }

    [Fact]
    public void Campaign_Respawn_TwoSecondsLater_OnACampaignPoint_FacingAsAtDeath_WithFullHitPoints()
    {
        var f = Started(new LevelFixture.Options { Lives = 5 });
        // An unusual heading and a shifted kit position are set up before the death, so that
        // keeping the first and resetting the second can both be told apart from the defaults.
        f.Player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);
        var facing = f.Player.Transform.Rotation;
        f.Kit.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        f.KillPlayer(); // nobody attacking: no replay, the respawn wait starts at once
        Assert.False(f.Manager.AllowMoveDeathCam);
        Assert.Equal(1, f.Session.GameManager.player_killed);
        double died = f.World.Time.Time;
        Assert.True(f.Host.RunUntil(() => !f.Kit.IsDead, 60 * 4));
        // The tolerance of 0.02 is slightly more than one frame, about 0.0167 seconds, since the
        // wait can only end on a frame.
        Assert.InRange(f.World.Time.Time - died, 2.0 - 0.02, 2.0 + 0.02);
        Assert.Contains(f.Player.Transform.Position, f.Env.SpawiningPoints.Select(p => p.Transform.Position));
        Assert.Equal(facing, f.Player.Transform.Rotation);
        Assert.Equal(game_starter.FpsPlayerLocalPosition, f.Kit.Transform.LocalPosition);
        Assert.Equal(f.Kit.maximumHitPoints, f.Kit.hitPoints);
    }

    [Fact]
    public void TeamDeathmatch_LivesFallButNeverEndTheLevel_TheSidesDeathLimitDoes()
    {
        var f = Started(new LevelFixture.Options { Mode = 1, Lives = 1 });
        f.Session.GameManager.EnemiesTdm = 3;
        for (int death = 1; death <= 2; death++)
        {
            Attacker(f);
            f.KillPlayer();
            Assert.True(f.Manager.AllowMoveDeathCam);
            Assert.True(f.Host.RunUntil(() => !f.Kit.IsDead, 60 * 4));
            Assert.False(f.Gui.is_game_ended);
        }
        // One life minus two deaths gives -1, so in this mode the life count may fall below zero
        // without ending the level.
        Assert.Equal(-1, f.Kit.MyLifes);
        Attacker(f);
        f.KillPlayer();
        // The third death is counted only after its replay, so the loss arrives some frames later
        // and not within KillPlayer. Sixty steps leave room for the 20 replay frames.
        Assert.True(f.Host.RunUntil(() => f.Gui.is_game_ended, 60));
        Assert.False(f.Gui.game_status);
        f.Host.Steps(60 * 3);
        Assert.True(f.Kit.IsDead); // no respawn after the limit
        Assert.Equal(3, f.Session.GameManager.player_killed);
    }

    [Fact]
    public void TeamDeathmatch_CompanionDeaths_CountForThePlayersSide_AndAreReplaced()
    {
        var f = Started(new LevelFixture.Options { Mode = 1 });
        f.Session.GameManager.EnemiesTdm = 2;
        var companions = f.World.FindGameObjectsWithTag(Kit.Characters.SoldierTemplates.CompanionTag);
        LevelFixture.Kill(companions[0], byPlayer: false);
        Assert.Equal(1, f.Session.GameManager.player_killed);
        // Dead soldiers are filtered out, so a count of 3 means that the fallen companion has a
        // living replacement.
        Assert.Equal(3, f.World.FindGameObjectsWithTag(Kit.Characters.SoldierTemplates.CompanionTag)
            .Count(c => c.GetComponent<Kit.Characters.CharacterDamage>() is { IsDead: false }));
        // This second companion death brings the side's total to the limit of 2, so the level is
        // lost although the player has not died.
        LevelFixture.Kill(companions[1], byPlayer: false);
        Assert.True(f.Gui.is_game_ended);
        Assert.False(f.Gui.game_status);
        Assert.True(f.World.Log.Contains("LevelFailed"));
    }

    [Fact]
    public void EndPath_SendsOneVoiceCue_AndTheEndMessage0_4sLater()
    {
        var f = Started();
        // The recorder must exist under this tag before the end path is called, since the cue is
        // sent during the call itself.
        var voice = f.World.CreateObject("voice");
        voice.Tag = GameManager.InteractiveSoundTag;
        var cues = voice.AddComponent<VoiceCueRecorder>();

        // Both calls fall in the same frame, which shows that the cue belongs to the first of them
        // alone.
        f.Manager.game_won_called();
        f.Manager.game_lost_called();
        Assert.Equal(new[] { "play_mission_accomplished" }, cues.Cues);
        Assert.True(f.Session.GameManager.game_end_bool);
        Assert.True(f.Manager.is_game_ended());
        Assert.False(f.Manager.is_game_status); // the second call still writes the flags
        Assert.False(f.Gui.is_game_ended);
        // At 60 steps a second, 0.4 seconds is 24 steps. The message must be absent after 23 and
        // present after 26, which leaves a little room for rounding.
        f.Host.Steps(23);
        Assert.False(f.Gui.is_game_ended);
        f.Host.Steps(3);
        Assert.True(f.Gui.is_game_ended);
    }

    [Fact]
    public void WonThroughTheWaves_TheEndPathFlagStaysOff()
    {
        var f = Started();
        while (f.LivingEnemies().Count > 0) LevelFixture.Kill(f.LivingEnemies()[0]);
        // The last kill ends the level on the spot, with no frame stepped and no 0.4 second delay.
        // The interface flag and the manager's own flag are separate, and a win through the waves
        // sets only the former.
        Assert.True(f.Gui.is_game_ended);
        Assert.True(f.Gui.game_status);
        Assert.False(f.Manager.is_game_ended());
    }

    [Fact]
    public void LevelOpening_ResetsThePerLevelCounters()
    {
        // what the previous level of the run left behind
        var f = new LevelFixture(new LevelFixture.Options
        {
            Prepare = s =>
            {
                // Prepare fills in the leftovers before the level opens. They are all non-zero or
                // true, so a counter that is not reset shows up in the sum.
                s.GameManager.soldier_killed = 9;
                s.GameManager.player_killed = 4;
                s.GameManager.SoldiersKilledByPlayerTDM = 3;
                s.GameManager.head_shot_count = 2;
                s.GameManager.game_end_bool = true;
            },
        });
        Assert.Equal(0, f.Session.GameManager.soldier_killed + f.Session.GameManager.player_killed + f.Session.GameManager.SoldiersKilledByPlayerTDM + f.Session.GameManager.head_shot_count);
        Assert.False(f.Session.GameManager.game_end_bool);
        // This holds only when frames is 20, the length that matches the camera's step of 0.05 per
        // frame.
        Assert.Equal(1, f.Manager.frames / 20f);
    }
}

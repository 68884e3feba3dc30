using System.Globalization;
using System.Numerics;
using System.Text;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Game.Scenes;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Player;

namespace Keldrun.Game.Tests.Scenes;

/// <summary>
/// The window steps the same fixed 1/60 s steps as the headless host, however its frames fall:
/// one seed gives one game. Played by the scripted player in team deathmatch, where the
/// soldiers think, shoot and die by the step count.
/// </summary>
public class SameGameTests
{
    /// <summary>The window's loop with its real frame times replaced by a list: a 144 Hz screen, stalls, a slow machine.</summary>
    private sealed class ClockedHost(World world, double[] frameSeconds) : GameHost(world)
    {
        private readonly FixedStepClock _clock = new();
        private int _frame;
        protected override int StepsDue() => _clock.Advance(frameSeconds[_frame++ % frameSeconds.Length]);
    }

    private static GameRun Level(int mode = 1, bool drawn = true) =>
        new(options: new GameLaunchOptions(Autoplay: true, Mode: mode, StartScene: SceneRegistry.Level), load: false, drawn: drawn);

    /// <summary>Where everyone is and how each side stands, to the millimetre.</summary>
    private static string Fingerprint(World w)
    {
        var sb = new StringBuilder();
        var player = w.FindObjectOfType<FPSPlayer>(includeInactive: true)!;
        Append(sb, "player", player.Transform.Position);
        sb.Append(CultureInfo.InvariantCulture, $"hp {player.hitPoints:0.000}; ");
        foreach (var c in w.FindObjectsOfType<CharacterDamage>(includeInactive: true))
        {
            Append(sb, c.GameObject.Name, c.Transform.Position);
            sb.Append(CultureInfo.InvariantCulture, $"hp {c.HitPoints:0.000}; ");
        }
        var s = w.Session.GameManager;
        sb.Append(CultureInfo.InvariantCulture, $"killed {s.soldier_killed} lost {s.player_killed} t {w.Time.Time:0.0000} r {w.Random.Range(0, 1_000_000)}");
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, string name, Vector3 p) =>
        sb.Append(CultureInfo.InvariantCulture, $"{name} ({p.X:0.000} {p.Y:0.000} {p.Z:0.000}) ");

    [Theory]
    [InlineData(new[] { 1 / 144.0 })]
    [InlineData(new[] { 0.004, 0.031, 0.012, 0.050, 0.0166, 0.3, 0.0169, 0.0164 })]
    public void TeamDeathmatch_PlaysTheSameInTheWindowAsHeadless(double[] frameSeconds)
    {
        const int steps = 1500;
        var reference = Level();
        reference.Host.LoadFirstScene(reference.FirstScene);
        reference.Host.Steps(steps);

        var run = Level();
        var host = new ClockedHost(run.World, frameSeconds);
        host.LoadFirstScene(run.FirstScene);
        while (run.World.Time.FrameCount < steps) host.RunFrame();

        Assert.Equal(steps, run.World.Time.FrameCount);
        Assert.Equal(Fingerprint(reference.World), Fingerprint(run.World));
    }

    /// <summary>
    /// A world nothing draws (the app's headless runs) skips the shooting's effect pieces, and
    /// the game goes exactly as in a drawn one: the same random draws, hits and deaths.
    /// </summary>
    [Theory]
    [InlineData(0, 2400)]
    [InlineData(1, 2400)]
    public void A_world_nothing_draws_plays_the_same_game(int mode, int steps)
    {
        var drawn = Level(mode);
        drawn.Host.LoadFirstScene(drawn.FirstScene);
        int shown = 0;
        for (int i = 0; i < steps; i++)
        {
            drawn.Host.Step();
            shown = Math.Max(shown, Keldrun.Kit.Effects.WeaponEffects.Find(drawn.World)?.ActivePieces ?? 0);
        }

        var unseen = Level(mode, drawn: false);
        unseen.Host.LoadFirstScene(unseen.FirstScene);
        int skipped = 0;
        for (int i = 0; i < steps; i++)
        {
            unseen.Host.Step();
            skipped = Math.Max(skipped, Keldrun.Kit.Effects.WeaponEffects.Find(unseen.World)?.ActivePieces ?? 0);
        }

        Assert.True(shown > 20, $"only {shown} effect pieces at once in the drawn game: the fight did not reach the effects");
        Assert.Equal(0, skipped);
        Assert.True(drawn.Session.GameManager.soldier_killed + drawn.Session.GameManager.player_killed > 0, "nobody died: the comparison proves little");
        Assert.Equal(Fingerprint(drawn.World), Fingerprint(unseen.World));
    }
}

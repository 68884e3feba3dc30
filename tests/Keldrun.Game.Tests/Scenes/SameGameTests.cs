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

    private static GameRun Level() =>
        new(options: new GameLaunchOptions(Autoplay: true, Mode: 1, StartScene: SceneRegistry.Level), load: false);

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
}

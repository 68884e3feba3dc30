/*
 * Proves that recorded input, played back, gives the game the same input step by step. A scripted
 * sequence is written into one world's input while a recorder is its feed, and what can be read
 * after each step is kept as text. The recorded events then pass through a replay file into a
 * replayer feeding a second world, which is also given unrelated device input. The two lists of
 * text must match, so anything left out of that text is not compared.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Keldrun.Engine.Core;
using Keldrun.Engine.Input;
using Keldrun.Game.Replay;

namespace Keldrun.Game.Tests.Replay;

public class InputReplayTests
{
    /// <summary>What a host and a scripted player write before each step: held keys, quick presses, the pointer, fingers.</summary>
    private static readonly Action<InputState>[] Script =
    {
        i => { i.SetKey(Key.W, true); i.SetTouch(1, new Vector2(10.5f, 20.25f), true); i.SetMousePosition(new Vector2(640, 360)); },
        i => { i.AddMouseDelta(new Vector2(3.1f, -1f)); i.QueueKeyPress(Key.Space); i.SetTouch(1, new Vector2(30f, 20.25f), true); },
        i => { i.SetTouch(1, new Vector2(30f, 20.25f), false); i.SetMouseButton(0, true); i.SetMousePosition(new Vector2(100.75f, 50f)); },
        i => { i.AddWheel(1.5f); i.SetKey(Key.W, false); i.QueueMouseButtonPress(1); },
        _ => { },
        i => { i.SetTouch(2, new Vector2(1f / 3f, 700f), true); i.SetTouch(1, new Vector2(5f, 5f), true); i.SetMouseButton(0, false); },
        i => { i.SetTouch(2, new Vector2(1f / 3f, 700f), false); i.QueueKeyPress(Key.Escape); i.QueueKeyPress(Key.Space); },
    };

    /// <summary>All the game reads of input in one step.</summary>
    private static string Seen(InputState i)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"W {i.GetKey(Key.W)}/{i.GetKeyDown(Key.W)} Space {i.GetKeyDown(Key.Space)} Esc {i.GetKeyDown(Key.Escape)} ");
        sb.Append(CultureInfo.InvariantCulture, $"b0 {i.GetMouseButton(0)} b1 {i.GetMouseButtonDown(1)} at {i.MousePosition} moved {i.MouseDelta} wheel {i.MouseWheel}; ");
        // The R format prints enough digits to tell two different floats apart, so a coordinate of
        // 1/3 that lost precision in the file would show.
        foreach (var t in i.Touches) sb.Append(CultureInfo.InvariantCulture, $"[{t.FingerId} {t.Phase} {t.Position.X:R},{t.Position.Y:R} {t.DeltaPosition}]");
        return sb.ToString();
    }

    [Fact]
    public void RecordedInput_ReplaysStepForStep_OverWhateverTheWindowWrites()
    {
        var live = new World();
        var recorder = new InputRecorder();
        live.Input.Feed = recorder;
        var seen = new List<string>();
        foreach (var write in Script)
        {
            // Written before the step and read after it, in the same order as the replay loop, so
            // both lists describe the same moment.
            write(live.Input);
            live.Step(1f / 60f);
            seen.Add(Seen(live.Input));
        }

        var events = Parse(recorder.Events);
        var again = new World();
        again.Input.Feed = new InputReplayer(events);
        var replayed = new List<string>();
        for (int s = 0; s < Script.Length; s++)
        {
            // a window reading its own devices meanwhile: overwritten by the recording
            again.Input.SetKey(Key.A, true);
            // Finger 7 is in no scripted step, so a trace of it would appear in the touch list and
            // break the match.
            again.Input.SetTouch(7, new Vector2(1, 1), true);
            again.Input.AddMouseDelta(new Vector2(50, 50));
            again.Step(1f / 60f);
            replayed.Add(Seen(again.Input));
        }

        for (int s = 0; s < seen.Count; s++) Assert.Equal(seen[s], replayed[s]);
        // Key A is not part of the compared text, so it needs its own check.
        Assert.False(again.Input.GetKey(Key.A));
    }

    /// <summary>The events as a replay file carries them, read back through the file's own reader.</summary>
    private static IReadOnlyList<ReplayEvent> Parse(string events)
    {
        var file = new ReplayFile { Build = "test", Steps = Script.Length };
        Assert.True(ReplayFile.TryRead(file.Write(events), out var back, out var error), error);
        return back.Events;
    }
}

/*
 * Runs the app once to record a scripted game, then a second time to play the recording back, and
 * compares exit codes, messages and the end-state hash. Record and Replay use separate data
 * folders under the same temporary directory, so a match can't come from a shared store. Tests
 * that alter a recording edit its text between the two runs. Reseal renews the checksum where the
 * edit should get past that check and be judged by a later one.
 */
using System.Security.Cryptography;
using System.Text;

namespace Keldrun.App.Tests;

/// <summary>Recording a game played by the scripted player and playing it back in another process.</summary>
public sealed class ReplayTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    /// <summary>A recorded scripted game on a fresh store: the recording file and what the run printed.</summary>
    private static (string File, AppProcess.Result Run) Record(TempDir tmp, params string[] game)
    {
        string file = tmp.Sub("game.replay");
        var run = AppProcess.Run(["--data-dir", tmp.Sub("data"), "--headless", "--autoplay", "--record", file, .. game], Limit);
        Assert.Equal(Program.ExitOk, run.ExitCode);
        return (file, run);
    }

    private static AppProcess.Result Replay(TempDir tmp, string file, params string[] more) =>
        AppProcess.Run(["--data-dir", tmp.Sub("replay-data"), "--headless", "--replay", file, .. more], Limit);

    /// <summary>
    /// Finds the first line beginning with "hash " and cuts those five characters off, so "hash
    /// ab12" gives "ab12". First throws when no such line exists, which fails the test.
    /// </summary>
    private static string HashOf(string text) => text.Split('\n').First(l => l.StartsWith("hash ", StringComparison.Ordinal))[5..];

    /// <summary>Puts back a correct checksum after an edit, as someone forging a file would.</summary>
    private static string Reseal(string text)
    {
        // The final newline has to go before splitting, or the last element would be an empty
        // string and the old checksum line would stay in the body. The hash covers the UTF-8 bytes
        // up to and including the newline before the checksum line: "a\nchecksum x\n" is hashed as
        // "a\n".
        var lines = text.TrimEnd('\n').Split('\n').ToList();
        lines.RemoveAt(lines.Count - 1);
        string body = string.Join('\n', lines) + "\n";
        return body + "checksum " + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body))) + "\n";
    }

    [Theory]
    [InlineData("0", "3")] // a campaign level, played to its end panel
    [InlineData("1", "1")] // team deathmatch
    public void ARecordedGame_ReplaysToTheSameEndState_WithoutTouchingThePlayersStore(string mode, string level)
    {
        using var tmp = new TempDir();
        var (file, recorded) = Record(tmp, "--scene", "1", "--mode", mode, "--level", level, "--seed", "4242");
        string text = File.ReadAllText(file);
        string hash = HashOf(text);
        // The same hash must appear in the file and on the recorder's console, which ties the two
        // outputs together before the replay is compared.
        Assert.Contains($"end state {hash}", recorded.Stdout);
        Assert.Matches(@"\nstate level.ended (won|lost)\n", text); // the level really ended
        Assert.Contains("\nstate store.", text); // and the end wrote to the store
        Assert.Matches(@"\n\d+ t 1 ", text); // the scripted player's stick finger is in the input

        var replayed = Replay(tmp, file);
        Assert.Equal(Program.ExitOk, replayed.ExitCode);
        Assert.Contains($"replay: end state {hash} matches the recording", replayed.Stdout);
        // The replay was given this folder, so a prefs.db in it would mean that it had opened a
        // store there.
        Assert.False(File.Exists(Path.Combine(tmp.Sub("replay-data"), "prefs.db")), "the replay opened a store of its own on disk");
    }

    [SkippableFact]
    public void AGameRecordedHeadless_ReplaysInTheWindow_ToTheSameEndState()
    {
        Skip.If(Keldrun.Engine.Raylib.VirtualDisplay.FindXvfb() == null, "Xvfb is not installed (scripts/test.sh installs it with apt-get)");
        using var tmp = new TempDir();
        // five seconds of team deathmatch: the window steps them at real time
        var (file, _) = Record(tmp, "--scene", "1", "--mode", "1", "--seed", "31", "--frames", "300");
        using var display = Keldrun.Engine.Raylib.VirtualDisplay.Start(79, log: new StringWriter())
                            ?? throw new InvalidOperationException("Xvfb is installed but would not start");

        // Leaving out --headless makes this run open a window, on the virtual display named in
        // DISPLAY.
        var replayed = AppProcess.Run(["--data-dir", tmp.Sub("window-data"), "--replay", file], Limit,
            new Dictionary<string, string> { ["DISPLAY"] = display.Name });

        Assert.True(replayed.ExitCode == Program.ExitOk, replayed.Stdout + replayed.Stderr);
        // The step count in the message equals the --frames value of the recording, so a replay
        // that stopped early would not match.
        Assert.Contains($"replay: end state {HashOf(File.ReadAllText(file))} matches the recording (300 steps)", replayed.Stdout);
    }

    [Fact]
    public void AReplayWhoseInputWasChanged_EndsElsewhere_AndSaysWhatDiffers()
    {
        using var tmp = new TempDir();
        var (file, _) = Record(tmp, "--scene", "1", "--mode", "0", "--level", "2", "--seed", "77");
        // the fire finger (3) never comes down: a forged but well-formed file
        var text = string.Join('\n', File.ReadAllText(file).Split('\n').Where(l => !System.Text.RegularExpressions.Regex.IsMatch(l, @"^\d+ t 3 ")));
        // Without a new checksum the file would be refused as damaged and never played, and the
        // difference in end state could not show.
        File.WriteAllText(file, Reseal(text));

        var replayed = Replay(tmp, file);
        Assert.Equal(Program.ExitReplayDiffers, replayed.ExitCode);
        Assert.Contains("the replay ended in another state than its recording", replayed.Stderr);
        Assert.Contains("level.soldier_killed: recorded", replayed.Stderr);
    }

    /// <summary>
    /// The first value picks a case in the switch of the test below, and the second is text that
    /// the refusal must contain. A new row needs a case there too, otherwise the recording stays
    /// intact and replays normally.
    /// </summary>
    public static readonly TheoryData<string, string> Damaged = new()
    {
        { "truncated", "the replay file is truncated" },
        { "edited", "was edited or damaged: its checksum does not match" },
        { "other build", "was recorded by another build of the game (version 0000000000000000" },
        { "other content", "was recorded with other content than this game's: levels.json differs, so level 2" },
        { "not a replay", "not a replay file of this game" },
        { "missing", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedOrForeignReplay_IsRefusedWithWhatDiffers_AndNothingIsPlayed(string damage, string message)
    {
        using var tmp = new TempDir();
        var (file, _) = Record(tmp, "--scene", "1", "--level", "2", "--seed", "5", "--frames", "200");
        string text = File.ReadAllText(file);
        // Swaps whole lines that start with the prefix and leaves the others, so the file keeps
        // its line count and order.
        string Replace(string prefix, string line) =>
            string.Join('\n', text.Split('\n').Select(l => l.StartsWith(prefix, StringComparison.Ordinal) ? line : l));
        switch (damage)
        {
            // Half the text loses the closing checksum line along with the later input.
            case "truncated": File.WriteAllText(file, text[..(text.Length / 2)]); break;
            // Left unsealed on purpose: seed 5 becomes 6 while the old checksum stays, so the
            // mismatch is what gets reported.
            case "edited": File.WriteAllText(file, Replace("seed ", "seed 6")); break;
            // Resealed, as is the next case, so the checksum holds and the refusal has to come
            // from comparing the build or content line.
            case "other build": File.WriteAllText(file, Reseal(Replace("build ", "build 0000000000000000"))); break;
            case "other content": File.WriteAllText(file, Reseal(Replace("content levels.json ", "content levels.json 0123456789abcdef"))); break;
            case "not a replay": File.WriteAllText(file, "{\"levels\": []}\n"); break;
            case "missing": File.Delete(file); break;
        }

        var replayed = Replay(tmp, file);
        Assert.Equal(Program.ExitBadSetup, replayed.ExitCode);
        Assert.Contains(message, replayed.Stderr);
        // The startup line must be missing from both streams, which shows the refusal came before
        // the game started.
        Assert.DoesNotContain("Keldrun starting", replayed.Stdout + replayed.Stderr);
    }
}

namespace Keldrun.Game.Audio;

/// <summary>
/// One radio line's caption: its key in the language files and the English text spoken. As for
/// every text of the game, the key is the English text itself.
/// </summary>
public readonly record struct VoiceLine(string Key, string Text);

/// <summary>
/// The captions of the radio voice lines, by clip name (the file under content/audio without
/// its extension). The texts are the ones tools/audio/make-audio.sh speaks, and the keys the
/// language files translate them under.
/// </summary>
public static class VoiceLines
{
    private static readonly (string clip, string text)[] Lines =
    {
        ("mans_left_1", "One man left. Finish him."),
        ("mans_left_2", "Two men left."),
        ("mans_left_3", "Three men left."),
        ("mans_left_4", "Four men left."),
        ("mans_left_5", "Five men left."),
        ("mans_left_6", "Six men left."),
        ("mans_left_7", "Seven men left."),
        ("mans_left_8", "Eight men left."),
        ("mans_left_9", "Nine men left."),
        ("mans_left_10", "Ten men left."),
        ("wave_1", "Here they come. Next wave, incoming."),
        ("wave_2", "Enemy reinforcements, moving in."),
        ("wave_3", "New wave approaching. Stay sharp."),
        ("spotted_1", "You are spotted!"),
        ("spotted_2", "They have eyes on you. Take cover!"),
        ("spotted_sound", "Contact!"),
        ("dont_waste_1", "Don't waste bullets."),
        ("dont_waste_2", "Make every shot count."),
        ("golden_1", "Golden shot!"),
        ("golden_2", "Nice shot, officer."),
        ("kill_all_1", "Kill them all."),
        ("kill_all_2", "Take them all down."),
        ("mission_accom_1", "Mission accomplished."),
        ("mission_accom_2", "Area secured. Good work, officer."),
        ("mission_fail_1", "Mission failed."),
        ("mission_fail_2", "We lost the area. Fall back."),
        ("head_shot", "Head shot!"),
        ("looser", "You lost, rookie."),
        ("open_fire", "Open fire!"),
        ("random_military", "Moving up. Cover me."),
        ("request_air_support", "Requesting air support!"),
        ("shoot_for_head", "Shoot for the head."),
        ("try_again", "Try again."),
        ("try_some_time", "Try some other time."),
        ("under_heavy_fire", "We are under heavy fire!"),
        ("you_are_notgood", "You are not good enough."),
        ("you_not_forjob", "You are not fit for this job."),
        ("mission_accomplish", "Mission accomplished. Return to base."),
        ("player_killed_1", "Officer down!"),
        ("player_killed_2", "Man down, man down!"),
        ("first_point", "First blood!"),
        ("victory_tdm", "Your team wins. Outstanding."),
        ("good_job_1", "Good job, officer."),
        ("good_job_2", "Well done. The city is safe."),
    };

    private static readonly Dictionary<string, VoiceLine> ByClip = Build();

    private static Dictionary<string, VoiceLine> Build()
    {
        var d = new Dictionary<string, VoiceLine>(StringComparer.Ordinal);
        foreach (var (clip, text) in Lines) d[GameClips.Voice + clip] = new VoiceLine(text, text);
        return d;
    }

    /// <summary>Every voice clip name with a caption.</summary>
    public static IEnumerable<string> ClipNames => ByClip.Keys;

    /// <summary>The caption of the clip called <paramref name="clipName"/>; false for a sound that is not a spoken line.</summary>
    public static bool TryGet(string clipName, out VoiceLine line) => ByClip.TryGetValue(clipName, out line);
}

/*
 * Holds the settings of a sweep and reads them from the command line. TryParse starts from the
 * defaults and replaces the record with a changed copy for each option, so a repeated option takes
 * its last value. It stops at the first bad argument and hands back a message through Fail. Level
 * lists go through TryLevels, and whole numbers everywhere through TryInt. The finished record is
 * what Worker reads for a run's seed, its limits and the game's arguments.
 */
using System.Globalization;

namespace Keldrun.Tools.LevelSweep;

/// <summary>What the sweep was asked to do.</summary>
public sealed record SweepOptions
{
    /// <summary>Level numbers to play, ascending, each once.</summary>
    public IReadOnlyList<int> Levels { get; init; } = Range(1, 540);
    public int Runs { get; init; } = 3;
    public int Jobs { get; init; } = Math.Max(1, Environment.ProcessorCount);
    /// <summary>
    /// 0 or 1 when it comes from TryParse; passed on to the game as its --mode argument.
    /// </summary>
    public int Mode { get; init; }
    /// <summary>Folder for the CSV files and the chart.</summary>
    public string Out { get; init; } = "sweep";
    /// <summary>The game's Keldrun.dll; null = the one built beside this tool in the repository.</summary>
    public string? Game { get; init; }
    /// <summary>Added to every run's seed, for a second sample of the same levels.</summary>
    public int SeedBase { get; init; }
    /// <summary>Real seconds a worker may take before it is called hung and stopped.</summary>
    public double TimeLimit { get; init; } = 120;
    /// <summary>Simulated seconds a level may last before its worker is stopped as unfinished.</summary>
    public double MaxPlay { get; init; } = 900;
    /// <summary>The weapons the player brings: what the coins of the earlier levels buy, or a fresh install's pistol.</summary>
    public LoadoutKind Loadout { get; init; } = LoadoutKind.Earned;
    /// <summary>
    /// Only a flag: parsing goes on after it, so a bad argument later in the line still makes
    /// TryParse return false.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>
    /// Both ends are included: Range(5, 7) gives 5, 6, 7.
    /// </summary>
    public static IReadOnlyList<int> Range(int first, int last) => Enumerable.Range(first, last - first + 1).ToArray();

    /// <summary>The seed of one run of one level: different for every run and level, the same on every sweep.</summary>
    public int SeedOf(int level, int run) => SeedBase + level * 1000 + run;

    /// <summary>
    /// The defaults and limits in this text are typed by hand, so a change to a property above or
    /// to a check in TryParse has to be repeated here.
    /// </summary>
    public const string Usage = """
        usage: LevelSweep [options]
          --levels LIST      levels to play: 7, 1-40, 1-20,35,100-120 (default 1-540)
          --runs K           runs of each level, each on its own seed (default 3)
          --jobs J           game processes at once (default: one per core)
          --mode 0|1         0 campaign, 1 team deathmatch (default 0)
          --out DIR          where runs.csv, levels.csv and levels.png go (default ./sweep)
          --game DLL         the game to run (default: src/Keldrun/bin/<config>/net10.0/Keldrun.dll of this repository)
          --seed-base N      added to every seed (default 0; a run's seed is level*1000 + run + N)
          --time-limit S     real seconds before a worker is called hung and stopped (default 120)
          --max-play S       simulated seconds a level may last before it counts as unfinished (default 900)
          --loadout earned|fresh
                             earned: the weapons and upgrades the coins of every earlier level buy (default);
                             fresh: a new install's pistol only
          --help             this text
        """;

    /// <summary>
    /// On true, error is empty. On false, error holds the message and options only what was read
    /// before the bad argument, so the caller should not run with it.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out SweepOptions options, out string error)
    {
        options = new SweepOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            string? inline = null;
            // Splits "--runs=5" at its first equals sign, so "--out=a=b" keeps "a=b" as the path.
            // At least one character must stand between the dashes and the sign; "--=5" stays
            // whole and ends up as an unknown option.
            int eq = name.IndexOf('=');
            if (name.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = name[(eq + 1)..];
                name = name[..eq];
            }
            // Takes the text after the equals sign, or else moves i on to the next argument. Call
            // it once per option, since a second call could swallow another argument. It gives
            // null at the end of the line, which the check in each case rejects.
            string? Value() => inline ?? (i + 1 < args.Count ? args[++i] : null);

            switch (name)
            {
                case "--help" or "-h":
                    options = options with { Help = true };
                    break;
                case "--levels":
                {
                    var v = Value();
                    if (!TryLevels(v, out var levels, out var why)) return Fail($"--levels: {why}", out error);
                    options = options with { Levels = levels };
                    break;
                }
                case "--runs":
                    // SeedOf spaces levels 1000 apart, so up to 1000 consecutive run numbers,
                    // counted from 0 or 1, do not reach a neighbouring level's seeds. With a zero
                    // base, level 7, run 3 has seed 7003.
                    if (!TryInt(Value(), 1, 1000, out int runs)) return Fail("--runs needs a whole number from 1 to 1000", out error);
                    options = options with { Runs = runs };
                    break;
                case "--jobs":
                    if (!TryInt(Value(), 1, 256, out int jobs)) return Fail("--jobs needs a whole number from 1 to 256", out error);
                    options = options with { Jobs = jobs };
                    break;
                case "--mode":
                    if (!TryInt(Value(), 0, 1, out int mode)) return Fail("--mode is 0 (campaign) or 1 (team deathmatch)", out error);
                    options = options with { Mode = mode };
                    break;
                case "--seed-base":
                    // The upper bound leaves more than 1.1 billion below the int limit for the
                    // level * 1000 + run that SeedOf adds.
                    if (!TryInt(Value(), 0, 1_000_000_000, out int seedBase)) return Fail("--seed-base needs a whole number from 0", out error);
                    options = options with { SeedBase = seedBase };
                    break;
                case "--out" or "--game":
                {
                    var v = Value();
                    // Checks only that there is some text; whether the path exists is not looked
                    // at here.
                    if (string.IsNullOrWhiteSpace(v)) return Fail($"{name} needs a path", out error);
                    options = name == "--out" ? options with { Out = v } : options with { Game = v };
                    break;
                }
                case "--loadout":
                {
                    var v = Value();
                    if (v == "earned") options = options with { Loadout = LoadoutKind.Earned };
                    else if (v == "fresh") options = options with { Loadout = LoadoutKind.Fresh };
                    else return Fail("--loadout is earned or fresh", out error);
                    break;
                }
                case "--time-limit" or "--max-play":
                {
                    var v = Value();
                    // Written as !(s >= 1) rather than s < 1 because "NaN" parses as a double and
                    // fails every comparison; this form refuses it. Infinity falls to the upper
                    // bound.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s >= 1) || s > 86400)
                        return Fail($"{name} needs seconds from 1 to 86400", out error);
                    options = name == "--time-limit" ? options with { TimeLimit = s } : options with { MaxPlay = s };
                    break;
                }
                default:
                    // Shows args[i] and not name, so the user sees the argument as typed, with any
                    // "=value" part.
                    return Fail($"unknown option '{args[i]}'", out error);
            }
        }
        return true;
    }

    /// <summary>"7", "1-40", "1-20,35,100-120": ascending, without repeats.</summary>
    public static bool TryLevels(string? text, out IReadOnlyList<int> levels, out string why)
    {
        // Both out values are set before the checks, so each failure returns an empty list.
        levels = Array.Empty<int>();
        why = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            why = "needs a list such as 1-40";
            return false;
        }
        // The set sorts and drops repeats: "3,1-4" becomes 1, 2, 3, 4.
        var set = new SortedSet<int>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            // The search starts at the second character, so the dash in "-5" is not taken for a
            // range; the whole part then reaches TryInt, which refuses the sign. The length test
            // keeps an empty part, as in "1,,2", from being searched past its end.
            int dash = part.Length > 1 ? part.IndexOf('-', 1) : -1;
            // A single number becomes a range onto itself: "7" gives 7 to 7.
            string a = dash > 0 ? part[..dash] : part, b = dash > 0 ? part[(dash + 1)..] : part;
            if (!TryInt(a, 1, int.MaxValue, out int first) || !TryInt(b, 1, int.MaxValue, out int last))
            {
                why = $"'{part}' is not a level number from 1 or a range such as 1-40";
                return false;
            }
            if (last < first)
            {
                why = $"'{part}' runs backwards";
                return false;
            }
            // Checked before the loop below fills the set, so a mistyped range cannot use up
            // memory. Both ends are at least 1, so the subtraction cannot overflow.
            if (last - first > 100_000)
            {
                why = $"'{part}' is far larger than any level table";
                return false;
            }
            for (int l = first; l <= last; l++) set.Add(l);
        }
        levels = set.ToArray();
        return true;
    }

    /// <summary>
    /// NumberStyles.None allows digits only: no sign, spaces or separators. Null, overflow and
    /// values outside min to max return false, and n is then not to be used.
    /// </summary>
    private static bool TryInt(string? s, int min, int max, out int n) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= min && n <= max;

    /// <summary>
    /// Returns false so that a caller can set the message and leave in one statement.
    /// </summary>
    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}

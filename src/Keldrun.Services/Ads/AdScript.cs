using Keldrun.Engine.Logging;

namespace Keldrun.Services.Ads;

/// <summary>How the next load of a placement answers.</summary>
public enum LoadOutcome
{
    /// <summary>Loaded.</summary>
    Fill,
    /// <summary>No ad to give: fails with "No fill".</summary>
    NoFill,
    /// <summary>Fails with an error message.</summary>
    Error,
    /// <summary>Never answers.</summary>
    Silent,
    /// <summary>Reports "loaded" twice.</summary>
    Twice,
    /// <summary>Loads, then also reports the placement finished (or its reward earned) though it was never shown.</summary>
    Stray,
}

/// <summary>What the viewer does with the next showing of a placement.</summary>
public enum ShowOutcome
{
    /// <summary>Waits for the player's presses.</summary>
    Player,
    /// <summary>Watches to the end and closes.</summary>
    Finish,
    /// <summary>Closes at the first moment the ad allows.</summary>
    Skip,
    /// <summary>The show fails before anything is on screen.</summary>
    Fail,
    /// <summary>Watches to the end and the kit reports the end twice.</summary>
    Twice,
}

/// <summary>
/// Scripted answers of the simulated ad networks, placement by placement, used in order
/// before the configured behaviour takes over. Lines of a script file:
/// <c>load PLACEMENT fill|nofill|error|silent|twice|stray ...</c>,
/// <c>show PLACEMENT player|finish|skip|fail|twice ...</c>; "*" stands for any placement
/// without its own line; "#" starts a comment. Thread-safe: the kits consult it on the main
/// thread, tests may add to it from theirs.
/// </summary>
public sealed class AdScript
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Queue<LoadOutcome>> _loads = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<ShowOutcome>> _shows = new(StringComparer.Ordinal);

    /// <summary>What a showing does when nothing is scripted for it: the window waits for the player, a headless run watches.</summary>
    public ShowOutcome DefaultShow { get; set; } = ShowOutcome.Player;

    public const string AnyPlacement = "*";

    public AdScript Load(string placement, params LoadOutcome[] outcomes)
    {
        lock (_gate) Enqueue(_loads, placement, outcomes);
        return this;
    }

    public AdScript Show(string placement, params ShowOutcome[] outcomes)
    {
        lock (_gate) Enqueue(_shows, placement, outcomes);
        return this;
    }

    private static void Enqueue<T>(Dictionary<string, Queue<T>> table, string placement, T[] outcomes)
    {
        if (!table.TryGetValue(placement, out var q)) table[placement] = q = new Queue<T>();
        foreach (var o in outcomes) q.Enqueue(o);
    }

    public LoadOutcome? NextLoad(string placement)
    {
        lock (_gate) return Next(_loads, placement, out var o) ? o : null;
    }

    public ShowOutcome NextShow(string placement)
    {
        lock (_gate) return Next(_shows, placement, out var o) ? o : DefaultShow;
    }

    private static bool Next<T>(Dictionary<string, Queue<T>> table, string placement, out T outcome)
    {
        if ((table.TryGetValue(placement, out var q) && q.TryDequeue(out outcome!))
            || (table.TryGetValue(AnyPlacement, out q) && q.TryDequeue(out outcome!)))
            return true;
        outcome = default!;
        return false;
    }

    /// <summary>Reads a script file; a line that cannot be read is logged with its number and left out.</summary>
    public static AdScript ReadFile(string path, Logger log)
    {
        var script = new AdScript();
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"{path}: cannot be read ({e.Message}); the ad networks run unscripted");
            return script;
        }
        for (int i = 0; i < lines.Length; i++)
        {
            if (!script.TryAddLine(lines[i], out var problem))
                log.Error($"{path}:{i + 1}: {problem}; line left out");
        }
        return script;
    }

    public bool TryAddLine(string line, out string problem)
    {
        problem = "";
        int hash = line.IndexOf('#');
        if (hash >= 0) line = line[..hash];
        var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) return true;
        if (words.Length < 3)
        {
            problem = "expected \"load|show PLACEMENT OUTCOME...\"";
            return false;
        }
        if (words[0] == "load")
        {
            var outcomes = new List<LoadOutcome>();
            foreach (var w in words.Skip(2))
            {
                LoadOutcome? o = w switch
                {
                    "fill" => LoadOutcome.Fill, "nofill" => LoadOutcome.NoFill, "error" => LoadOutcome.Error,
                    "silent" => LoadOutcome.Silent, "twice" => LoadOutcome.Twice, "stray" => LoadOutcome.Stray, _ => null,
                };
                if (o == null)
                {
                    problem = $"'{w}' is not a load outcome (fill, nofill, error, silent, twice, stray)";
                    return false;
                }
                outcomes.Add(o.Value);
            }
            Load(words[1], outcomes.ToArray());
            return true;
        }
        if (words[0] == "show")
        {
            var outcomes = new List<ShowOutcome>();
            foreach (var w in words.Skip(2))
            {
                ShowOutcome? o = w switch
                {
                    "player" => ShowOutcome.Player, "finish" => ShowOutcome.Finish, "skip" => ShowOutcome.Skip,
                    "fail" => ShowOutcome.Fail, "twice" => ShowOutcome.Twice, _ => null,
                };
                if (o == null)
                {
                    problem = $"'{w}' is not a show outcome (player, finish, skip, fail, twice)";
                    return false;
                }
                outcomes.Add(o.Value);
            }
            Show(words[1], outcomes.ToArray());
            return true;
        }
        problem = $"'{words[0]}' must be \"load\" or \"show\"";
        return false;
    }
}

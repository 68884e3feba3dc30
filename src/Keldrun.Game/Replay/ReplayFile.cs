/*
 * Turns a recorded game into text and reads it back under strict checks. Write lays out the
 * header, the store, the input events, the end line, the end state with its hash, and last a
 * checksum. TryRead verifies the first line and the checksum before it parses anything else, hands
 * the lines between "input" and "end" to TryEvent, and finally recomputes the end-state hash.
 * Escape and Unescape keep free text within one space-separated field. The two directions mirror
 * each other, so a change to one needs the matching change in the other.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Keldrun.Game.Replay;

/// <summary>One raw input change of a recording; <see cref="A"/>, <see cref="B"/>, <see cref="X"/>, <see cref="Y"/> by kind.</summary>
/// <remarks>Kind 'o' carries the fingers' order in <see cref="Ids"/>.</remarks>
public readonly record struct ReplayEvent(int Step, char Kind, int A, int B, float X, float Y, int[]? Ids = null);

/// <summary>
/// A recorded game: what it started from (build, content, seed, clock, options, the store), every
/// raw input change with its step, and the end state it reached. Text, one item a line, closed by
/// a checksum over everything before it, so a cut or edited file is refused, never half played.
/// </summary>
public sealed class ReplayFile
{
    /// <summary>
    /// TryRead compares this exactly, together with its line break, so changing it makes recordings
    /// written earlier unreadable.
    /// </summary>
    public const string Magic = "keldrun replay 1";

    /// <summary>
    /// Written without escaping and read as a single field, so it must be non-empty and free of
    /// spaces and line breaks.
    /// </summary>
    public string Build { get; init; } = "";
    /// <summary>Content file name to its hash, for the files that shape the game.</summary>
    public SortedDictionary<string, string> Content { get; init; } = new(StringComparer.Ordinal);
    public int Seed { get; init; }
    /// <summary>The clock's start; the game's clock then runs with the steps.</summary>
    public long StartTicks { get; init; }
    /// <summary>
    /// Read back without a sign, like the level and the start time, so a negative value would be
    /// refused; the seed may be negative.
    /// </summary>
    public int Mode { get; init; }
    /// <summary>The level asked for at launch (--level), if one was.</summary>
    public int? Level { get; init; }
    public string? Scene { get; init; }
    public bool Development { get; init; }
    /// <summary>The store at the start: key to "int:5", "float:0.5" or "string:text".</summary>
    public SortedDictionary<string, string> Store { get; init; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled by TryRead. Write does not look here but takes the events as finished text.
    /// </summary>
    public IReadOnlyList<ReplayEvent> Events { get; init; } = Array.Empty<ReplayEvent>();
    public int Steps { get; init; }
    public SortedDictionary<string, string> EndState { get; init; } = new(StringComparer.Ordinal);
    public string EndHash => EndStateHash(EndState);

    /// <summary>
    /// Sorting by ordinal key makes the hash independent of the order in which the dictionary
    /// yields its entries. The 16 hex digits kept are the first 8 of SHA-256's 32 bytes.
    /// </summary>
    public static string EndStateHash(IReadOnlyDictionary<string, string> state)
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in state.OrderBy(p => p.Key, StringComparer.Ordinal)) sb.Append(k).Append('=').Append(v).Append('\n');
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())))[..16];
    }

    /// <summary>
    /// The events text must end in a line break, as InputRecorder.Events does when it is not empty,
    /// because the "end" line is appended straight after it. Steps must not be below the last
    /// event's step, or TryRead refuses the file.
    /// </summary>
    public string Write(string events)
    {
        var sb = new StringBuilder();
        sb.Append(Magic).Append('\n');
        sb.Append("build ").Append(Build).Append('\n');
        foreach (var (file, hash) in Content) sb.Append("content ").Append(Escape(file)).Append(' ').Append(hash).Append('\n');
        sb.Append(CultureInfo.InvariantCulture, $"seed {Seed}\nstart {StartTicks}\nmode {Mode}\nlevel {(Level is { } l ? l.ToString(CultureInfo.InvariantCulture) : "-")}\n");
        sb.Append("scene ").Append(Scene == null ? "-" : Escape(Scene)).Append('\n');
        sb.Append("development ").Append(Development ? 1 : 0).Append('\n');
        foreach (var (key, value) in Store) sb.Append("store ").Append(Escape(key)).Append(' ').Append(Escape(value)).Append('\n');
        sb.Append("input\n").Append(events);
        sb.Append(CultureInfo.InvariantCulture, $"end {Steps}\n");
        foreach (var (key, value) in EndState) sb.Append("state ").Append(Escape(key)).Append(' ').Append(Escape(value)).Append('\n');
        sb.Append("hash ").Append(EndHash).Append('\n');
        // The checksum covers everything up to and including the line break before its own line;
        // TryRead cuts the text at the same place.
        string body = sb.ToString();
        return body + "checksum " + Checksum(body) + "\n";
    }

    private static string Checksum(string body) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body)));

    /// <summary>Reads a recording; false with the reason when it is not whole, was edited, or cannot be read.</summary>
    public static bool TryRead(string text, out ReplayFile file, out string error)
    {
        // Callers get an empty recording instead of null when an early check fails. They must
        // still go by the result, since the last check fails after file has been filled.
        file = new ReplayFile();
        error = "";
        if (!text.StartsWith(Magic + "\n", StringComparison.Ordinal))
            return Fail($"not a replay file of this game (it does not begin with \"{Magic}\")", out error);
        // Takes off one final line break, so that the last one remaining is the break in front of
        // the checksum line.
        string trimmed = text.EndsWith('\n') ? text[..^1] : text;
        int lastBreak = trimmed.LastIndexOf('\n');
        string last = trimmed[(lastBreak + 1)..];
        // The closing line break is required as well, so a file that lost only its last character
        // counts as truncated.
        if (!last.StartsWith("checksum ", StringComparison.Ordinal) || !text.EndsWith('\n'))
            return Fail($"the replay file is truncated: it ends after {trimmed.Count(c => c == '\n') + 1} lines without its checksum", out error);
        string body = trimmed[..(lastBreak + 1)];
        if (!string.Equals(last["checksum ".Length..], Checksum(body), StringComparison.Ordinal))
            return Fail("the replay file was edited or damaged: its checksum does not match its contents", out error);

        var lines = body.Split('\n');
        var content = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var store = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var state = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var events = new List<ReplayEvent>();
        string build = "", hash = "";
        string? scene = null;
        // steps at -1 means that no "end" line has been seen yet; an accepted count has no sign
        // and is therefore 0 or more.
        int seed = 0, mode = 0, steps = -1, lastStep = 0;
        int? level = null;
        long start = 0;
        bool development = false, inInput = false;
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.Length == 0) continue;
            var f = line.Split(' ');
            string where = $"line {i + 1} ('{(line.Length > 40 ? line[..40] + "..." : line)}')";
            if (inInput && steps < 0 && f[0] != "end")
            {
                // Steps may repeat, since one step can bring several events, but may not go back:
                // InputReplayer walks the list once, in order, and drops an event whose step has
                // passed.
                if (!TryEvent(f, out var e) || e.Step < lastStep) return Fail($"the replay file has a bad input event at {where}", out error);
                lastStep = e.Step;
                events.Add(e);
                continue;
            }
            // Each arm checks the field count and some also the position: "end" needs "input"
            // before it, "state" and "hash" need "end". TryAdd makes a repeated content, store or
            // state key an error, and a line that fits no arm is refused.
            bool ok = f[0] switch
            {
                "build" when f.Length == 2 => Set(ref build, f[1]),
                "content" when f.Length == 3 => content.TryAdd(Unescape(f[1]), f[2]),
                "seed" when f.Length == 2 => int.TryParse(f[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed),
                "start" when f.Length == 2 => long.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out start),
                "mode" when f.Length == 2 => int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out mode),
                "level" when f.Length == 2 => f[1] == "-" || (int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out int l) && Set(ref level, (int?)l)),
                "scene" when f.Length == 2 => Set(ref scene, f[1] == "-" ? null : Unescape(f[1])),
                "development" when f.Length == 2 && f[1] is "0" or "1" => Set(ref development, f[1] == "1"),
                "store" when f.Length == 3 => store.TryAdd(Unescape(f[1]), Unescape(f[2])),
                "input" when f.Length == 1 && !inInput => inInput = true,
                "end" when f.Length == 2 && inInput && steps < 0 => int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out steps) && steps >= lastStep,
                "state" when f.Length == 3 && steps >= 0 => state.TryAdd(Unescape(f[1]), Unescape(f[2])),
                "hash" when f.Length == 2 && steps >= 0 => Set(ref hash, f[1]),
                _ => false,
            };
            if (!ok) return Fail($"the replay file cannot be read at {where}", out error);
        }
        // A matching checksum does not prove that the required lines exist, so their absence is
        // caught here through the starting values.
        if (steps < 0 || hash.Length == 0 || build.Length == 0)
            return Fail("the replay file lacks its " + (build.Length == 0 ? "build" : steps < 0 ? "end" : "end-state hash") + " line", out error);
        file = new ReplayFile
        {
            Build = build, Content = content, Seed = seed, StartTicks = start, Mode = mode, Level = level, Scene = scene,
            Development = development, Store = store, Events = events, Steps = steps, EndState = state,
        };
        // The hash is worked out again from the parsed state lines, so they and the "hash" line
        // must agree.
        if (file.EndHash != hash) return Fail($"the replay file's end state does not give its hash {hash}", out error);
        return true;
    }

    /// <summary>
    /// Fields are the step, the kind and that kind's values. "12 t 1 300 200.5 1" gives step 12,
    /// finger A = 1, X = 300, Y = 200.5 and B = 1 for down.
    /// </summary>
    private static bool TryEvent(string[] f, out ReplayEvent e)
    {
        e = default;
        if (f.Length < 3 || f[1].Length != 1 || !int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int step)) return false;
        char kind = f[1][0];
        // -1 stands for anything that is not plain digits; it lies outside the ranges tested
        // below, so such a field fails its case.
        int I(int n) => int.TryParse(f[n], NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : -1;
        // NaN and infinity are turned into null and so refused, although float parsing accepts
        // them.
        float? F(int n) => float.TryParse(f[n], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : null;
        switch (kind)
        {
            // InputReplayer uses A directly as an array index, so the bounds here keep it inside
            // its key and button arrays. Key 0 is excluded, as the recorder starts at 1.
            case 'k' when f.Length == 4 && I(2) is > 0 and < Engine.Input.InputState.KeyCount && I(3) is 0 or 1:
            case 'b' when f.Length == 4 && I(2) is >= 0 and < Engine.Input.InputState.MouseButtonCount && I(3) is 0 or 1:
                e = new ReplayEvent(step, kind, I(2), I(3), 0, 0);
                return true;
            case 'K' when f.Length == 3 && I(2) is > 0 and < Engine.Input.InputState.KeyCount:
            case 'B' when f.Length == 3 && I(2) is >= 0 and < Engine.Input.InputState.MouseButtonCount:
            case 'T' when f.Length == 3 && I(2) > 0:
                e = new ReplayEvent(step, kind, I(2), 0, 0, 0);
                return true;
            case 'p' or 'd' when f.Length == 4 && F(2) is { } x && F(3) is { } y:
                e = new ReplayEvent(step, kind, 0, 0, x, y);
                return true;
            case 'w' when f.Length == 3 && F(2) is { } w:
                e = new ReplayEvent(step, kind, 0, 0, w, 0);
                return true;
            // Takes any number of finger ids from one up. They are validated first, so the Parse
            // below cannot fail.
            case 'o' when f.Length >= 3 && f.Skip(2).All(x => int.TryParse(x, NumberStyles.None, CultureInfo.InvariantCulture, out int id) && id > 0):
                e = new ReplayEvent(step, kind, 0, 0, 0, 0, f.Skip(2).Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray());
                return true;
            case 't' when f.Length == 6 && I(2) > 0 && F(3) is { } tx && F(4) is { } ty && I(5) is 0 or 1:
                e = new ReplayEvent(step, kind, I(2), I(5), tx, ty);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Returns true so that an assignment can serve as a successful arm of TryRead's switch.
    /// </summary>
    private static bool Set<T>(ref T field, T value)
    {
        field = value;
        return true;
    }

    /// <summary>Keys and values on one line: spaces, line breaks and percent signs escaped.</summary>
    internal static string Escape(string s) =>
        s.Length == 0 ? "%e" : s.Replace("%", "%25", StringComparison.Ordinal).Replace(" ", "%20", StringComparison.Ordinal)
            .Replace("\n", "%0A", StringComparison.Ordinal).Replace("\r", "%0D", StringComparison.Ordinal);

    /// <summary>
    /// "%25" must be undone last, as Escape does it first. The text "%20" is stored as "%2520";
    /// undoing "%25" earlier would turn it into "%20" and then into a space. A literal "%e" is
    /// stored as "%25e", so it is not confused with the empty string.
    /// </summary>
    internal static string Unescape(string s) =>
        s == "%e" ? "" : s.Replace("%20", " ", StringComparison.Ordinal).Replace("%0A", "\n", StringComparison.Ordinal)
            .Replace("%0D", "\r", StringComparison.Ordinal).Replace("%25", "%", StringComparison.Ordinal);

    /// <summary>
    /// Sets the reason and returns false, so a check can report and leave in one statement.
    /// </summary>
    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}

/*
 * Turns the program's arguments into one options record, or into a single line saying why they
 * were refused. TryParse starts from the record's defaults, walks the arguments once from left to
 * right and replaces the record with a changed copy for each option it accepts, so a repeated
 * option keeps its last value. Rules that concern one option are checked as it is read; rules
 * between options wait until the loop has seen them all. Small helpers check whole numbers and web
 * addresses, expand the home folder and report failure. Nothing is kept between calls.
 */
using System.Globalization;

namespace Keldrun;

/// <summary>What the command line asked for.</summary>
public sealed record AppOptions
{
    /// <summary>
    /// The default is worked out whenever a record is built with new, even if --data-dir then
    /// replaces it; a copy made by "with" carries the value over and does not compute it again.
    /// </summary>
    public string DataDir { get; init; } = DefaultDataDir();
    /// <summary>
    /// Null means the option was not given; a value set by the parser is at least 1.
    /// </summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// Nullable because 0 and negative numbers are valid seeds, so no number is free to mean "not
    /// given". The --replay check relies on this: even --seed 0 conflicts with it.
    /// </summary>
    public int? Seed { get; init; }
    public bool Offline { get; init; }
    public bool Development { get; init; }
    /// <summary>The log takes the debug lines (where an opened panel's buttons are, among them) in any build.</summary>
    public bool DebugLog { get; init; }
    public bool Headless { get; init; }
    /// <summary>No vsync and no frame cap (the simulation still steps 1/60 s at real time).</summary>
    public bool Uncapped { get; init; }
    public string? FrameLog { get; init; }
    /// <summary>No level rehearsal behind the loading screen (to measure what it saves).</summary>
    public bool NoWarmUp { get; init; }
    /// <summary>Share of the window's size the 3D picture is drawn at (0.5-1); the interface stays full size.</summary>
    public float RenderScale { get; init; } = 1f;
    /// <summary>A script of the simulated ad networks' answers (see content/ads.md).</summary>
    public string? AdsScript { get; init; }
    public string? Scene { get; init; }
    /// <summary>
    /// Also switched on by --autoplay-levels and --autoplay-fights, so testing this one property
    /// covers all three options.
    /// </summary>
    public bool Autoplay { get; init; }
    /// <summary>The scripted player stops after this many levels and quits.</summary>
    public int? AutoplayLevels { get; init; }
    /// <summary>The scripted player fights the levels only; menus and end panels are left to the person.</summary>
    public bool AutoplayFightsOnly { get; init; }
    public int? Mode { get; init; }
    /// <summary>Level of the tables to open (on the level scene, or from the menu's play); checked against the tables at start.</summary>
    public int? Level { get; init; }
    /// <summary>Root of the cross-promotion server (its "regional/" and "global/" layouts); null = content/promo.json or the sample server.</summary>
    public string? PromoServer { get; init; }
    /// <summary>Base of the geo-location service; null = content/promo.json or the sample server.</summary>
    public string? GeoServer { get; init; }
    /// <summary>Where analytics batches are posted; null = the local file only.</summary>
    public string? AnalyticsUrl { get; init; }
    /// <summary>Write the seed, the settings, the store and every input change with its step to this file.</summary>
    public string? Record { get; init; }
    /// <summary>Play this recording back and compare the end state with the recorded one.</summary>
    public string? Replay { get; init; }
    public bool Help { get; init; }

    /// <summary>
    /// Falls back in two steps when the platform reports no profile folder: first the HOME
    /// variable, then the current directory, which gives ./.local/share/keldrun. The folder is only
    /// named here, not created.
    /// </summary>
    public static string DefaultDataDir()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        return Path.Combine(home, ".local", "share", "keldrun");
    }
}

/// <summary>Parses the options; every mistake gets one line saying what was wrong.</summary>
public static class CommandLine
{
    /// <summary>
    /// A new option needs a property in AppOptions, a line here and a case in TryParse's switch;
    /// one that takes no value also belongs in the list of names that refuse "=value". Lines of
    /// this raw string must be indented at least as far as the closing quotes, or it does not
    /// compile.
    /// </summary>
    public const string Usage = """
        usage: keldrun [options]
          --data-dir DIR     where preferences and logs live (default ~/.local/share/keldrun)
          --frames N         quit after N frames: drawn frames in the window, 1/60 s steps headless
          --screenshot PATH  save the last frame as a PNG (window only)
          --seed N           seed of the game's random source
          --offline          behave as if the internet were unreachable
          --development      run as a development build
          --debug-log        write the debug lines to the log (where opened panels' buttons are) without the development build's testing mode
          --headless         no window: one fixed 1/60 s step a frame, as fast as possible
          --uncapped         window without vsync or frame cap (for measuring; steps stay 1/60 s)
          --frame-log FILE   one line per frame: number, ms, simulation ms, draw ms, steps, bytes, events
          --no-warm-up       skip the first level's rehearsal behind the loading screen (to measure what it saves)
          --render-scale F   draw the 3D picture at F (0.5-1) of the window's size, scaled up; the interface stays sharp
          --ads-script FILE  script the simulated ad networks' answers (lines "load|show PLACEMENT OUTCOME...")
          --scene NAME       start on that scene instead of the first
          --autoplay         let the game play itself (passed to the game)
          --autoplay-levels K  with --autoplay: quit after K levels (implies --autoplay)
          --autoplay-fights  the game fights its levels itself; menus and end panels are yours
          --mode N           game mode number (passed to the game)
          --level N          open level N of the level tables (with --scene 1, or from the menu's play)
          --promo-server URL cross-promotion server root (its regional/ and global/ layouts)
          --geo-server URL   geo-location service (asked at URL/json/)
          --analytics-url URL  post analytics batches to this collector
          --record FILE      record the game (seed, level, settings, store, every input with its step; implies --offline)
          --replay FILE      play a recording back (headless or in the window) and compare its end state
          --help             this text
        """;

    /// <summary>
    /// On false, error holds the message and options holds only what was accepted before the
    /// mistake, so use options only after true. --help does not end the parse: a later mistake
    /// still makes it fail, and showing the usage text is left to the caller.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out AppOptions options, out string error)
    {
        options = new AppOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            // Splits at the first "=" only, so --frame-log=a=b.txt gives the name --frame-log and
            // the value a=b.txt. With eq at 2, as in --=x, there is no name before the sign; the
            // argument stays whole and ends as an unknown option.
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            // Call this at most once per option: without an inline value it moves the loop's own i
            // past the argument it takes, so a second call would swallow one more.
            string? Value()
            {
                // An empty inline value still counts as given: --frames= yields "" and fails its
                // own check instead of taking the next argument.
                if (inline != null) return inline;
                // Only a double dash marks the next option, so --seed -5 reads -5 as the value,
                // while --frame-log --headless yields null and reports the missing path. A value
                // that itself begins with two dashes has to be written with "=".
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            // "--offline=no" must not quietly mean offline
            if (inline != null && name is "--help" or "--offline" or "--development" or "--debug-log" or "--headless" or "--autoplay" or "--uncapped" or "--autoplay-fights" or "--no-warm-up")
                return Fail($"{name} takes no value; '{arg}' gives it one", out error);

            // Names match exactly, including case. The record's properties are init-only, so each
            // case must assign the copy back to options or the setting is lost.
            switch (name)
            {
                case "--help" or "-h":
                    options = options with { Help = true };
                    break;
                case "--offline":
                    options = options with { Offline = true };
                    break;
                case "--development":
                    options = options with { Development = true };
                    break;
                case "--debug-log":
                    options = options with { DebugLog = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--autoplay":
                    options = options with { Autoplay = true };
                    break;
                case "--uncapped":
                    options = options with { Uncapped = true };
                    break;
                case "--no-warm-up":
                    options = options with { NoWarmUp = true };
                    break;
                case "--frame-log":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--frame-log needs a file path", out error);
                    options = options with { FrameLog = ExpandHome(v) };
                    break;
                }
                case "--render-scale":
                {
                    var v = Value();
                    // The range is written as a negated "inside" test because "NaN" parses as a
                    // float and fails both comparisons; testing for f < 0.5 or f > 1 would let it
                    // through. The invariant culture keeps 0.75 readable where the system's
                    // decimal sign is a comma.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !(f >= 0.5f && f <= 1f))
                        return Fail($"--render-scale needs a number from 0.5 to 1; '{v}' is not one", out error);
                    options = options with { RenderScale = f };
                    break;
                }
                case "--ads-script":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--ads-script needs a file path", out error);
                    // Expanded before the check, since File.Exists does not understand "~". This
                    // is the one path whose existence is tested during parsing.
                    v = ExpandHome(v);
                    if (!File.Exists(v)) return Fail($"--ads-script: there is no file '{v}'", out error);
                    options = options with { AdsScript = v };
                    break;
                }
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--data-dir needs a folder", out error);
                    options = options with { DataDir = ExpandHome(v) };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--screenshot needs a file path", out error);
                    // Any case of the extension passes, so shot.PNG is accepted and keeps its
                    // spelling.
                    if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return Fail($"--screenshot saves PNG files; '{v}' does not end in .png", out error);
                    options = options with { Screenshot = ExpandHome(v) };
                    break;
                }
                case "--record" or "--replay":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail($"{name} needs a file path", out error);
                    options = name == "--record" ? options with { Record = ExpandHome(v) } : options with { Replay = ExpandHome(v) };
                    break;
                }
                case "--scene":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--scene needs a scene name", out error);
                    options = options with { Scene = v };
                    break;
                }
                case "--frames":
                {
                    // TryInt has to succeed before n means anything: on failure n is 0. A missing
                    // value arrives as null and fails the same way as text that is not a number.
                    if (!TryInt(Value(), out int n) || n <= 0) return Fail("--frames needs a whole number above 0", out error);
                    options = options with { Frames = n };
                    break;
                }
                case "--seed":
                {
                    if (!TryInt(Value(), out int n)) return Fail("--seed needs a whole number", out error);
                    options = options with { Seed = n };
                    break;
                }
                case "--autoplay-fights":
                    // Sets Autoplay as well, so the option works alone and the --replay check sees
                    // it.
                    options = options with { Autoplay = true, AutoplayFightsOnly = true };
                    break;
                case "--autoplay-levels":
                {
                    if (!TryInt(Value(), out int n) || n <= 0) return Fail("--autoplay-levels needs a whole number above 0", out error);
                    options = options with { Autoplay = true, AutoplayLevels = n };
                    break;
                }
                case "--mode":
                {
                    if (!TryInt(Value(), out int n)) return Fail("--mode needs a whole number", out error);
                    options = options with { Mode = n };
                    break;
                }
                case "--level":
                {
                    if (!TryInt(Value(), out int n) || n <= 0) return Fail("--level needs a level number from 1", out error);
                    options = options with { Level = n };
                    break;
                }
                case "--promo-server" or "--geo-server" or "--analytics-url":
                {
                    var v = Value();
                    if (!TryWebAddress(v, out var url, out var why)) return Fail($"{name} needs an http or https address: {why}", out error);
                    // The two server roots are stored with exactly one added slash if they lack
                    // it, so a root ending in "promo" becomes "promo/" and paths can be appended
                    // directly. The analytics address is kept as typed.
                    options = name switch
                    {
                        "--promo-server" => options with { PromoServer = url.EndsWith('/') ? url : url + "/" },
                        "--geo-server" => options with { GeoServer = url.EndsWith('/') ? url : url + "/" },
                        _ => options with { AnalyticsUrl = url },
                    };
                    break;
                }
                default:
                    // Bare words land here too. In "--offline no" the flag never asks for a value,
                    // so "no" is read as an argument of its own and refused. The message quotes
                    // the whole argument, with any "=value" part.
                    return Fail($"unknown option '{arg}'", out error);
            }
        }
        // These checks come after the loop because options may be given in any order.
        if (options.Record != null && options.Replay != null)
            return Fail("--record and --replay cannot be used together", out error);
        if (options.Replay != null && (options.Seed != null || options.Level != null || options.Mode != null || options.Scene != null || options.Autoplay))
            return Fail("--replay plays the recording's own seed, level, mode, scene and input; leave out --seed, --level, --mode, --scene and --autoplay", out error);
        if (options.Headless && options.Screenshot != null)
            return Fail("--screenshot needs the window; it cannot be used with --headless", out error);
        return true;
    }

    /// <summary>
    /// An empty why is the sign of success, so each refusal must set a text. url receives the input
    /// even when it is refused; use it only after true.
    /// </summary>
    private static bool TryWebAddress(string? value, out string url, out string why)
    {
        url = value ?? "";
        why = "";
        // The order matters: uri is only set once the second test has parsed it. The scheme test
        // is needed because other absolute addresses, such as file ones, parse too. A query or
        // fragment is refused since a slash or path added at the end would land inside it.
        if (string.IsNullOrWhiteSpace(value)) why = "none was given";
        else if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0)
            why = $"'{value}' is not one";
        else if (uri.Query.Length > 0 || uri.Fragment.Length > 0) why = $"'{value}' must not carry a query or a fragment";
        return why.Length == 0;
    }

    /// <summary>
    /// Accepts digits with an optional leading sign and nothing else: "1,000", "5.0" and " 5" fail,
    /// as do null and numbers outside the int range, without an exception.
    /// </summary>
    private static bool TryInt(string? s, out int n) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n);

    /// <summary>
    /// Needed because shells commonly leave "~" alone in the middle of an argument, as in
    /// --data-dir=~/x. Only the user's own home is handled: "~" gives the home folder, "~/x" gives
    /// x inside it, and "~name/x" is returned unchanged.
    /// </summary>
    private static string ExpandHome(string path)
    {
        if (path == "~" || path.StartsWith("~/", StringComparison.Ordinal))
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), path.Length > 2 ? path[2..] : "");
        return path;
    }

    /// <summary>
    /// Returns false in every case, so a caller can set the message and leave in one return
    /// statement.
    /// </summary>
    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}

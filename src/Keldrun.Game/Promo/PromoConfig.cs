/*
 * Turns the JSON text of promo.json into one immutable PromoConfig. Load reads the file and hands
 * its text to Parse, which checks the settings one after another and builds the record only at the
 * end, with ParseLinks doing the same for the nested "links" object. The first mistake ends the
 * parse with an exception, which Load logs and answers with a default record, so a caller never
 * sees a half-read table. Afterwards WithServerRoot makes a copy with both server addresses
 * replaced, and Row finds an account by its code.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Keldrun.Engine.Logging;

namespace Keldrun.Game.Promo;

/// <summary>One of the maker's store accounts: its short code and the server its games are on.</summary>
public sealed record PromoAccount(string code, account_type server);

/// <summary>
/// The store addresses of <see cref="links"/>. Empty ones keep the component's own (this game's
/// pages are built from the application identifier).
/// </summary>
public sealed record PromoLinks
{
    /// <summary>Null keeps the component's own setting.</summary>
    public game_for? plate_form { get; init; }
    public string android_app_link { get; init; } = "";
    /// <summary>
    /// While this is empty, the links component stays with its own DefaultMoreGamesLink1.
    /// </summary>
    public string android_more_games { get; init; } = "";
    public string amazon_app_link { get; init; } = "";
    public string amazon_more_games { get; init; } = "";
    /// <summary>Numeric app-store identifiers.</summary>
    public string ios_rate_app { get; init; } = "";
    /// <summary>
    /// The links component appends this to IosStoreBase, which already ends in "id"; that is why
    /// ParseLinks lets only digits through.
    /// </summary>
    public string ios_more_app { get; init; } = "";
    /// <summary>
    /// Unlike the other addresses, this one goes straight into the session's shared links, not into
    /// a field of the links component.
    /// </summary>
    public string privacy_link { get; init; } = "";
}

/// <summary>
/// Where the cross-promotion content and the country lookup are, and which account this build
/// belongs to. Read from content/promo.json; a server left null there is filled in by the app
/// (the command line, or the sample server it starts).
/// </summary>
public sealed partial record PromoConfig
{
    /// <summary>
    /// Parse insists on exactly this many rows, so adding or removing an account means changing
    /// this number and promo.json together. DefaultAccounts has one row and does not pass through
    /// that check.
    /// </summary>
    public const int AccountCount = 39;
    public const string FileName = "promo.json";

    /// <summary>Base address of the regional server (scheme, host, path ending in "/"); empty = none.</summary>
    public string RegionalServer { get; init; } = "";
    public string GlobalServer { get; init; } = "";
    /// <summary>Base of the geo-location service; the lookup asks its "json/".</summary>
    public string GeoServer { get; init; } = "";
    /// <summary>Code of this build's row in <see cref="Accounts"/>.</summary>
    public string Account { get; init; } = DefaultAccounts[0].code;
    public screen_type ScreenType { get; init; } = screen_type.landscape;
    /// <summary>
    /// Row falls back to the first entry, so this list must hold at least one; both DefaultAccounts
    /// and a parsed table do.
    /// </summary>
    public IReadOnlyList<PromoAccount> Accounts { get; init; } = DefaultAccounts;
    public PromoLinks Links { get; init; } = new();

    /// <summary>The table a build without a readable promo.json uses: this maker's first account only.</summary>
    public static readonly IReadOnlyList<PromoAccount> DefaultAccounts = new[] { new PromoAccount("kd", account_type.local_account) };

    /// <summary>
    /// Built from the program's own directory, so the directory the game is started from makes no
    /// difference.
    /// </summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", FileName);

    /// <summary>
    /// The regex generator supplies the body at build time, which is why this method and the record
    /// are both partial.
    /// </summary>
    [GeneratedRegex("^[a-z0-9]{2,7}$")]
    private static partial Regex CodePattern();

    /// <summary>A base address as the client joins paths to it: absolute http(s), ending in "/".</summary>
    public static bool IsBaseAddress(string? value, out string problem)
    {
        problem = "";
        // Empty counts as valid because it means "no server"; only a non-empty value has to be an
        // address.
        if (string.IsNullOrEmpty(value)) return true;
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0)
            problem = $"'{value}' is not an http or https address";
        else if (!value.EndsWith('/'))
            problem = $"'{value}' must end with \"/\"";
        else if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
            problem = $"'{value}' must not carry a query or a fragment";
        return problem.Length == 0;
    }

    /// <summary>
    /// Reads the file. Any mistake is logged with its place and the whole file is set aside for
    /// the defaults: half a table could send a build's events under another account's code.
    /// </summary>
    public static PromoConfig Load(string path, Logger log)
    {
        if (!File.Exists(path))
        {
            log.Error($"{path}: missing; cross-promotion uses its defaults (account '{DefaultAccounts[0].code}')");
            return new PromoConfig();
        }
        // Broken JSON arrives here as JsonException and a refused setting as FormatException.
        // InvalidOperationException comes from GetString on a value of another kind, for example
        // "screen_type": 1.
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or InvalidOperationException)
        {
            log.Error($"{path}: {e.Message}; cross-promotion uses its defaults (account '{DefaultAccounts[0].code}')");
            return new PromoConfig();
        }
    }

    /// <summary>
    /// Throws on bad content and logs nothing; Load is the entry that turns a failure into the
    /// defaults.
    /// </summary>
    public static PromoConfig Parse(string json)
    {
        // The document is disposed on return and its elements die with it, so only strings and
        // enum values are carried into the result.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file must hold one JSON object");
        // Without this check a misspelt "geo_sever" would pass as an absent setting and leave the
        // server empty. Names must match in case too.
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("regional_server" or "global_server" or "geo_server" or "account" or "screen_type" or "accounts" or "links"))
                throw new FormatException($"unknown setting \"{p.Name}\"");

        // A missing setting, null and "" all come back as "", meaning no server.
        string Address(string name)
        {
            if (!root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return "";
            if (v.ValueKind != JsonValueKind.String) throw new FormatException($"\"{name}\" must be a string or null");
            var s = v.GetString()!;
            if (!IsBaseAddress(s, out var problem)) throw new FormatException($"\"{name}\": {problem}");
            return s;
        }

        // The table is the one setting that must be present; the others may be missing or null.
        if (!root.TryGetProperty("accounts", out var table) || table.ValueKind != JsonValueKind.Array)
            throw new FormatException("\"accounts\" must be a list of {\"code\", \"server\"} rows");
        var accounts = new List<PromoAccount>();
        foreach (var row in table.EnumerateArray())
        {
            // Each earlier row was either added or ended the parse, so the count plus one is the
            // row's position, counted from 1.
            int n = accounts.Count + 1;
            if (row.ValueKind != JsonValueKind.Object
                || !row.TryGetProperty("code", out var c) || c.ValueKind != JsonValueKind.String
                || !row.TryGetProperty("server", out var s) || s.ValueKind != JsonValueKind.String)
                throw new FormatException($"account row {n} must be {{\"code\": \"...\", \"server\": \"local_account\" or \"global_account\"}}");
            var code = c.GetString()!;
            if (!CodePattern().IsMatch(code)) throw new FormatException($"account row {n}: code '{code}' must be 2 to 7 lower-case letters and digits");
            // Row returns the first match, so a second row with the same code could never be
            // reached.
            if (accounts.Exists(a => a.code == code)) throw new FormatException($"account row {n}: code '{code}' appears twice");
            var server = s.GetString() switch
            {
                "local_account" => account_type.local_account,
                "global_account" => account_type.global_account,
                var other => throw new FormatException($"account row {n}: server '{other}' must be \"local_account\" or \"global_account\""),
            };
            accounts.Add(new PromoAccount(code, server));
        }
        if (accounts.Count != AccountCount) throw new FormatException($"\"accounts\" holds {accounts.Count} rows; the maker has {AccountCount} accounts");

        // The first row is the default when "account" is missing or null. Indexing it relies on
        // the row count having been checked just before.
        string account = accounts[0].code;
        if (root.TryGetProperty("account", out var a) && a.ValueKind != JsonValueKind.Null)
        {
            account = a.ValueKind == JsonValueKind.String ? a.GetString()! : throw new FormatException("\"account\" must be a code of the table");
            // Guarantees that Row finds this build's own account instead of falling back to the
            // first row.
            if (!accounts.Exists(r => r.code == account)) throw new FormatException($"\"account\" '{account}' is not in the table");
        }
        var screen = screen_type.landscape;
        if (root.TryGetProperty("screen_type", out var st) && st.ValueKind != JsonValueKind.Null)
        {
            // The file has to use the enum's spelling: "potrait" is accepted, "portrait" is
            // refused.
            screen = st.GetString() switch
            {
                "landscape" => screen_type.landscape,
                "potrait" => screen_type.potrait,
                var other => throw new FormatException($"\"screen_type\" '{other}' must be \"landscape\" or \"potrait\""),
            };
        }
        var links = new PromoLinks();
        if (root.TryGetProperty("links", out var l) && l.ValueKind != JsonValueKind.Null)
            links = ParseLinks(l);
        return new PromoConfig
        {
            Links = links,
            RegionalServer = Address("regional_server"),
            GlobalServer = Address("global_server"),
            GeoServer = Address("geo_server"),
            Account = account,
            ScreenType = screen,
            Accounts = accounts,
        };
    }

    private static PromoLinks ParseLinks(JsonElement l)
    {
        if (l.ValueKind != JsonValueKind.Object) throw new FormatException("\"links\" must be an object");
        string Link(string name)
        {
            if (!l.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return "";
            var s = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"\"links.{name}\" must be a string or null");
            // An empty link passes and means "not given". No closing "/" is required as for a
            // server, because a link is opened whole.
            if (s.Length > 0 && (!Uri.TryCreate(s, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "market")))
                throw new FormatException($"\"links.{name}\": '{s}' is not a web or store address");
            return s;
        }
        string Digits(string name)
        {
            if (!l.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return "";
            var s = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"\"links.{name}\" must be a string or null");
            // An empty string passes, since All is true when there are no characters.
            if (!s.All(char.IsAsciiDigit)) throw new FormatException($"\"links.{name}\": '{s}' must be the numeric app-store identifier");
            return s;
        }
        foreach (var p in l.EnumerateObject())
            if (p.Name is not ("plate_form" or "android_app_link" or "android_more_games" or "amazon_app_link" or "amazon_more_games"
                or "ios_rate_app" or "ios_more_app" or "privacy_link"))
                throw new FormatException($"unknown setting \"links.{p.Name}\"");
        // Stays null when the file names no store; the enum's zero value is android, which would
        // override the component's own setting.
        game_for? store = null;
        if (l.TryGetProperty("plate_form", out var pf) && pf.ValueKind != JsonValueKind.Null)
            store = pf.GetString() switch
            {
                "android" => game_for.android,
                "amazon" => game_for.amazon,
                var other => throw new FormatException($"\"links.plate_form\" '{other}' must be \"android\" or \"amazon\""),
            };
        return new PromoLinks
        {
            plate_form = store,
            android_app_link = Link("android_app_link"),
            android_more_games = Link("android_more_games"),
            amazon_app_link = Link("amazon_app_link"),
            amazon_more_games = Link("amazon_more_games"),
            ios_rate_app = Digits("ios_rate_app"),
            ios_more_app = Digits("ios_more_app"),
            privacy_link = Link("privacy_link"),
        };
    }

    /// <summary>Both layouts of one server root: "regional/" and "global/" below it.</summary>
    public PromoConfig WithServerRoot(string root) => this with
    {
        RegionalServer = root + "regional/",
        GlobalServer = root + "global/",
    };

    /// <summary>
    /// An unknown code gives the first account without any error. The comparison is exact, so "KD"
    /// does not find "kd".
    /// </summary>
    public PromoAccount Row(string code) => Accounts.FirstOrDefault(r => r.code == code) ?? Accounts[0];
}

/*
 * Turns a JSON settings file into the values the simulated ad networks run on. Load is the
 * forgiving way in: it reads the file, hands the text to Parse and, on a missing file or an I/O,
 * JSON or format error, logs one line and returns the built-in defaults. Parse itself throws to
 * its caller. It takes the settings in whatever order they stand, with Behaviour and Seconds
 * checking the values, then completes each placement row from the default row. For answers lookups
 * from the finished table.
 */
using System.Globalization;
using System.Text.Json;
using Keldrun.Engine.Logging;

namespace Keldrun.Services.Ads;

/// <summary>How one placement (an AdMob ad unit or a Unity Ads placement) of the simulated networks answers.</summary>
public sealed record PlacementBehaviour(double FillRate, int MinLatencyMs, int MaxLatencyMs, string? Error);

/// <summary>
/// The simulated ad networks' behaviour, from content/ads.json: fill rate and latency by
/// default and per placement, a placement that always fails with a message, and how long the
/// full-screen ads run. A file with a mistake is set aside whole for the defaults, with one
/// log line naming the file and the field.
/// </summary>
public sealed record AdSimulationConfig
{
    public const string FileName = "ads.json";
    /// <summary>
    /// Built from the program's own folder, not the working directory, so the file is found
    /// wherever the game is started from.
    /// </summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", FileName);

    public PlacementBehaviour Default { get; init; } = new(0.9, 150, 900, null);
    public IReadOnlyDictionary<string, PlacementBehaviour> Placements { get; init; } = new Dictionary<string, PlacementBehaviour>();
    /// <summary>Seconds before an interstitial's close button appears.</summary>
    public float InterstitialCloseAfter { get; init; } = 3f;
    /// <summary>Length of a rewarded video in seconds.</summary>
    public float VideoSeconds { get; init; } = 15f;
    /// <summary>Seconds before a rewarded video may be skipped (without its reward).</summary>
    public float VideoSkipAfter { get; init; } = 5f;

    /// <summary>
    /// Names match exactly, case included, because Parse builds the table with an ordinal comparer;
    /// a name without a row gets Default.
    /// </summary>
    public PlacementBehaviour For(string placement) => Placements.TryGetValue(placement, out var b) ? b : Default;

    public static AdSimulationConfig Load(string path, Logger log)
    {
        if (!File.Exists(path))
        {
            log.Error($"{path}: missing; the simulated ad networks use their defaults");
            return new AdSimulationConfig();
        }
        try
        {
            // The file can still vanish or be locked after the check above; that surfaces as an
            // IOException and ends in the same defaults.
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException)
        {
            log.Error($"{path}: {e.Message}; the simulated ad networks use their defaults");
            return new AdSimulationConfig();
        }
    }

    public static AdSimulationConfig Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file must hold one JSON object");
        var config = new AdSimulationConfig();
        var placements = new Dictionary<string, PlacementBehaviour>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "default":
                    // The row starts from the built-in values, so {"fill_rate": 0.5} gives 0.5
                    // with 150 to 900 ms and no error. If the key appears twice, the later row
                    // replaces the earlier one entirely.
                    config = config with { Default = Behaviour("default", p.Value, new AdSimulationConfig().Default) };
                    break;
                case "placements":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException("\"placements\" must be an object of placement names");
                    foreach (var row in p.Value.EnumerateObject())
                    {
                        if (row.Name.Length == 0) throw new FormatException("\"placements\": a placement name is empty");
                        // The null fallback leaves gaps marked instead of filled, since the
                        // default row may come further down the file.
                        placements[row.Name] = Behaviour($"placements.{row.Name}", row.Value, null);
                    }
                    break;
                case "interstitial_close_after_s":
                    config = config with { InterstitialCloseAfter = Seconds(p.Name, p.Value, 0, 60) };
                    break;
                case "video_seconds":
                    config = config with { VideoSeconds = Seconds(p.Name, p.Value, 1, 120) };
                    break;
                case "video_skip_after_s":
                    // Not compared with video_seconds here: AdOverlay.Open lowers a skip time
                    // longer than the ad to the ad's length.
                    config = config with { VideoSkipAfter = Seconds(p.Name, p.Value, 0, 120) };
                    break;
                default:
                    throw new FormatException($"unknown setting \"{p.Name}\"");
            }
        }
        // a placement row fills what it leaves out from the default row
        foreach (var key in placements.Keys.ToList())
        {
            var b = placements[key];
            // NaN and negative latencies mean "left out". With a default of fill rate 0.5 and
            // latency 100 to 200, a row holding only "latency_ms": [10, 20] becomes 0.5, 10, 20.
            // The error is not inherited: a message in the default row reaches only placements
            // without a row of their own.
            placements[key] = new PlacementBehaviour(
                double.IsNaN(b.FillRate) ? config.Default.FillRate : b.FillRate,
                b.MinLatencyMs < 0 ? config.Default.MinLatencyMs : b.MinLatencyMs,
                b.MaxLatencyMs < 0 ? config.Default.MaxLatencyMs : b.MaxLatencyMs,
                b.Error);
        }
        return config with { Placements = placements };
    }

    private static float Seconds(string name, JsonElement v, float min, float max)
    {
        // Both bounds are allowed. The kind is tested first because TryGetDouble throws on a value
        // that is not a number.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || d < min || d > max)
            throw new FormatException($"\"{name}\" must be a number of seconds from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return (float)d;
    }

    private static PlacementBehaviour Behaviour(string where, JsonElement v, PlacementBehaviour? fallback)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{where}\" must be an object");
        // NaN and -1 cannot be mistaken for values read from the file, as the checks below accept
        // only 0 to 1 and 0 to 60000.
        double fill = fallback?.FillRate ?? double.NaN;
        int min = fallback?.MinLatencyMs ?? -1, max = fallback?.MaxLatencyMs ?? -1;
        string? error = null;
        foreach (var f in v.EnumerateObject())
        {
            switch (f.Name)
            {
                case "fill_rate":
                    if (f.Value.ValueKind != JsonValueKind.Number || !f.Value.TryGetDouble(out fill) || fill < 0 || fill > 1)
                        throw new FormatException($"\"{where}.fill_rate\" must be a number from 0 to 1");
                    break;
                case "latency_ms":
                    // Kind and length are tested before the indexing, which needs an array of two.
                    // Equal ends such as [200, 200] pass, while a fraction such as 1.5 makes
                    // TryGetInt32 return false and is refused.
                    if (f.Value.ValueKind != JsonValueKind.Array || f.Value.GetArrayLength() != 2
                        || !f.Value[0].TryGetInt32(out min) || !f.Value[1].TryGetInt32(out max) || min < 0 || max < min || max > 60000)
                        throw new FormatException($"\"{where}.latency_ms\" must be [least, most] milliseconds, 0 to 60000");
                    break;
                case "error":
                    if (f.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                        throw new FormatException($"\"{where}.error\" must be a message or null");
                    // GetString returns null for a JSON null, so "error": null means the same as
                    // leaving the field out.
                    error = f.Value.GetString();
                    if (error is { Length: 0 }) throw new FormatException($"\"{where}.error\" must not be empty");
                    break;
                default:
                    throw new FormatException($"\"{where}\": unknown field \"{f.Name}\"");
            }
        }
        return new PlacementBehaviour(fill, min, max, error);
    }
}

using System.Text;
using System.Text.Json;

namespace Keldrun.Tools.PromoServer;

/// <summary>
/// Takes batches of analytics events (JSON lines, one event a line) and appends them to one
/// file. A batch is taken whole or refused whole; a batch id, or an event id, seen before
/// (also in the file from an earlier run) is acknowledged without being written again, so a
/// client that resends after a lost answer, or from the start after losing its place, stores no twins.
/// </summary>
public sealed class AnalyticsCollector
{
    public const string Path = "/analytics/batch";
    public const string BatchIdHeader = "X-Batch-Id";

    private readonly string _file;
    private readonly object _gate = new();
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private readonly HashSet<string> _eventIds = new(StringComparer.Ordinal);

    public AnalyticsCollector(string file)
    {
        _file = file;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (!File.Exists(file)) return;
        foreach (var line in File.ReadLines(file))
            if (EventId(line) is { } id) _eventIds.Add(id);
    }

    private static string? EventId(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("id", out var id)
                   && id.ValueKind == JsonValueKind.String ? id.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public int Accepted { get; private set; }

    /// <summary>Returns the status to answer with and a reason for a refusal.</summary>
    public (int Status, string Reason) Take(string? batchId, byte[] body)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(body);
        }
        catch (DecoderFallbackException)
        {
            return (400, "the batch is not UTF-8");
        }
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length == 0) return (400, "the batch holds no event");
        foreach (var line in lines)
        {
            try
            {
                using var doc = JsonDocument.Parse(line);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) return (400, "an event is not a JSON object");
                if (!doc.RootElement.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String)
                    return (400, "an event has no name");
            }
            catch (JsonException)
            {
                return (400, "an event is not JSON");
            }
        }
        lock (_gate)
        {
            if (!string.IsNullOrEmpty(batchId) && !_seen.Add(batchId)) return (200, "already stored");
            var fresh = lines.Where(l => EventId(l) is not { } id || _eventIds.Add(id)).ToArray();
            if (fresh.Length == 0) return (200, "already stored");
            using var stream = new FileStream(_file, FileMode.Append, FileAccess.Write, FileShare.Read);
            var bytes = Encoding.UTF8.GetBytes(string.Join('\n', fresh) + "\n");
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
            Accepted += fresh.Length;
        }
        return (200, "stored");
    }
}

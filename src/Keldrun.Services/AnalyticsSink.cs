using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Keldrun.Engine.App;
using Keldrun.Engine.Logging;
using Keldrun.Game.Platform;

namespace Keldrun.Services;

/// <summary>
/// Keeps every analytics event: appended to <c>analytics.jsonl</c> in the data folder (one JSON
/// object a line, with its UTC time) and, with a collector address, posted from there in batches.
/// What the collector has taken is remembered as a byte offset in <c>analytics.sent</c>, so
/// events wait on disk while the collector is down and across launches. The main thread only
/// queues; one background thread writes and sends.
/// </summary>
public sealed class AnalyticsSink : IAnalytics, IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const string SentFileName = "analytics.sent";
    public const string BatchIdHeader = "X-Batch-Id";
    private const int MaxBatchLines = 200;
    private const int MaxBatchBytes = 256 * 1024;
    private static readonly TimeSpan MaxBackoff = TimeSpan.FromSeconds(30);

    private readonly string _file;
    private readonly string _sentFile;
    private readonly Uri? _collector;
    private readonly IClock _clock;
    private readonly Logger _log;
    private readonly ConcurrentQueue<Pending> _queue = new();
    private readonly SemaphoreSlim _signal = new(0);
    private readonly Thread _worker;
    private readonly HttpClient? _http;
    private readonly string _launch = Guid.NewGuid().ToString("N");
    private long _sequence;
    private volatile bool _stopping;
    private FileStream? _out;
    private TimeSpan _backoff = TimeSpan.FromSeconds(1);
    private TimeSpan _nextUpload = TimeSpan.Zero;
    private readonly System.Diagnostics.Stopwatch _monotonic = System.Diagnostics.Stopwatch.StartNew();
    private bool _collectorFailing;

    /// <summary>Events written to the file so far (tests and the bench wait on it).</summary>
    public long Written => Interlocked.Read(ref _written);
    private long _written;
    /// <summary>Bytes of the file the collector has taken.</summary>
    public long SentOffset => Interlocked.Read(ref _sentOffset);
    private long _sentOffset;

    private readonly record struct Pending(DateTime Utc, string Name, KeyValuePair<string, int>[] Values, long Sequence);

    public AnalyticsSink(string dataDir, IClock clock, Logger log, Uri? collector = null, TimeSpan? collectorTimeout = null)
    {
        Directory.CreateDirectory(dataDir);
        _file = Path.Combine(dataDir, FileName);
        _sentFile = Path.Combine(dataDir, SentFileName);
        _clock = clock;
        _log = log;
        _collector = collector;
        if (collector != null)
            _http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = TimeSpan.FromSeconds(3) })
            {
                Timeout = collectorTimeout ?? TimeSpan.FromSeconds(5),
            };
        _worker = new Thread(Work) { IsBackground = true, Name = "analytics" };
        _worker.Start();
    }

    /// <summary>Main thread: copies the values and queues the event; the file and the network are the worker's.</summary>
    public void CustomEvent(string name, IReadOnlyDictionary<string, int> values)
    {
        // after the sink has closed (the run is over) there is no writer left to take it
        if (_stopping) return;
        var copy = new KeyValuePair<string, int>[values.Count];
        int i = 0;
        foreach (var kv in values) copy[i++] = kv;
        _queue.Enqueue(new Pending(_clock.UtcNow, name, copy, Interlocked.Increment(ref _sequence)));
        _signal.Release();
    }

    private void Work()
    {
        try
        {
            Open();
            while (true)
            {
                var wait = _collector == null || !HasUnsent() ? Timeout.InfiniteTimeSpan : Max(_nextUpload - _monotonic.Elapsed, TimeSpan.Zero);
                _signal.Wait(wait == Timeout.InfiniteTimeSpan ? TimeSpan.FromSeconds(1) : wait);
                WriteQueued();
                // quitting sends nothing more: what is left waits on disk for the next launch
                if (_collector != null && !_stopping && HasUnsent() && _monotonic.Elapsed >= _nextUpload) Upload();
                if (_stopping && _queue.IsEmpty) break;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Analytics: {_file} cannot be written ({e.Message}); events from now on are dropped");
        }
        finally
        {
            _out?.Dispose();
        }
    }

    /// <summary>Opens the file for appending; a half-written last line (a kill mid-write) is closed off and left behind.</summary>
    private void Open()
    {
        _out = new FileStream(_file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        if (_out.Length > 0)
        {
            _out.Seek(-1, SeekOrigin.End);
            if (_out.ReadByte() != '\n')
            {
                long start = LastLineStart(_out);
                _log.Warning($"Analytics: the last line of {_file} is damaged ({_out.Length - start} bytes, an interrupted write); it is skipped and new events follow it");
                _out.Seek(0, SeekOrigin.End);
                _out.WriteByte((byte)'\n');
                _out.Flush();
            }
        }
        _out.Seek(0, SeekOrigin.End);
        _sentOffset = ReadSentOffset(_out.Length);
    }

    private static long LastLineStart(FileStream f)
    {
        long pos = f.Length - 1;
        var one = new byte[1];
        while (pos > 0)
        {
            f.Seek(pos - 1, SeekOrigin.Begin);
            f.ReadExactly(one);
            if (one[0] == '\n') return pos;
            pos--;
        }
        return 0;
    }

    private long ReadSentOffset(long length)
    {
        if (!File.Exists(_sentFile)) return 0;
        var text = File.ReadAllText(_sentFile).Trim();
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var offset) && offset <= length) return offset;
        _log.Warning($"Analytics: {_sentFile} holds '{text}', not an offset within {FileName}; every event is offered to the collector again");
        return 0;
    }

    private void WriteQueued()
    {
        bool any = false;
        while (_queue.TryDequeue(out var e))
        {
            var line = Serialize(e);
            _out!.Write(line);
            any = true;
            Interlocked.Increment(ref _written);
        }
        if (any) _out!.Flush();
    }

    private byte[] Serialize(Pending e)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("id", _launch + "-" + e.Sequence.ToString(CultureInfo.InvariantCulture));
            json.WriteString("time", e.Utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("name", e.Name);
            json.WriteStartObject("values");
            foreach (var kv in e.Values) json.WriteNumber(kv.Key, kv.Value);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private bool HasUnsent() => _out != null && SentOffset < _out.Length;

    /// <summary>Posts the next batch of whole lines after the sent offset; on acceptance the offset moves past it.</summary>
    private void Upload()
    {
        long start = SentOffset;
        var (lines, end) = ReadBatch(start);
        if (lines.Count == 0)
        {
            if (end > start) SaveSentOffset(end);
            else _nextUpload = _monotonic.Elapsed + TimeSpan.FromSeconds(1); // only an unfinished line: look again later
            return;
        }
        var body = Encoding.UTF8.GetBytes(string.Join('\n', lines) + "\n");
        using var request = new HttpRequestMessage(HttpMethod.Post, _collector) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-ndjson");
        // the same events always make the same id, so a batch sent again after a lost answer is stored once
        request.Headers.Add(BatchIdHeader, Convert.ToHexString(SHA256.HashData(body))[..32]);
        string? failure;
        try
        {
            using var response = _http!.Send(request);
            int status = (int)response.StatusCode;
            if (status is >= 200 and < 300) failure = null;
            else if (status is >= 400 and < 500 and not 408 and not 429)
            {
                // the collector will never take these lines: they stay in the file, the queue moves on
                _log.Error($"Analytics: the collector refused a batch of {lines.Count} events with status {status}; they stay in {FileName} only");
                failure = null;
            }
            else failure = $"status {status}";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            failure = e is TaskCanceledException ? "no answer in time" : e.Message;
        }

        if (failure == null)
        {
            SaveSentOffset(end);
            if (_collectorFailing) _log.Info($"Analytics: the collector at {_collector} takes events again");
            _collectorFailing = false;
            _backoff = TimeSpan.FromSeconds(1);
            _nextUpload = TimeSpan.Zero;
            return;
        }
        if (!_collectorFailing)
            _log.Warning($"Analytics: the collector at {_collector} did not take a batch ({failure}); events wait in {FileName} and are sent again later");
        _collectorFailing = true;
        _nextUpload = _monotonic.Elapsed + _backoff;
        _backoff = Min(_backoff * 2, MaxBackoff);
    }

    private (List<string> Lines, long End) ReadBatch(long start)
    {
        var lines = new List<string>();
        using var reader = new FileStream(_file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        reader.Seek(start, SeekOrigin.Begin);
        var bytes = new byte[Math.Min(MaxBatchBytes, reader.Length - start)];
        int n = reader.Read(bytes, 0, bytes.Length);
        long end = start;
        int lineStart = 0;
        for (int i = 0; i < n && lines.Count < MaxBatchLines; i++)
        {
            if (bytes[i] != '\n') continue;
            var line = Encoding.UTF8.GetString(bytes, lineStart, i - lineStart);
            if (IsEvent(line)) lines.Add(line);
            else if (line.Length > 0) _log.Info($"Analytics: a damaged line at byte {start + lineStart} of {FileName} is not sent");
            lineStart = i + 1;
            end = start + lineStart;
        }
        return (lines, end);
    }

    private static bool IsEvent(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out _);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private void SaveSentOffset(long offset)
    {
        var temp = _sentFile + ".tmp";
        File.WriteAllText(temp, offset.ToString(CultureInfo.InvariantCulture));
        File.Move(temp, _sentFile, overwrite: true);
        Interlocked.Exchange(ref _sentOffset, offset);
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;
    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;

    /// <summary>Writes what is queued (and, with a collector, tries once more), then stops the worker.</summary>
    public void Dispose()
    {
        _stopping = true;
        _signal.Release();
        if (!_worker.Join(TimeSpan.FromSeconds(10))) _log.Warning("Analytics: the writer did not finish in time");
        _http?.Dispose();
        _signal.Dispose();
    }
}

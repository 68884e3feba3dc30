using System.Globalization;
using Keldrun.Engine.Core;

namespace Keldrun.Engine.Hosting;

/// <summary>
/// One line per frame, for measuring a run: the frame number, the frame's work in milliseconds
/// (input, steps and drawing; no wait for the frame cap), the simulation and drawing parts, the
/// steps run, the bytes the main thread allocated, and the frame's notes (<see cref="FrameNotes"/>).
/// Written through a buffer with no garbage per line, so logging does not disturb what it measures.
/// </summary>
public sealed class FrameLog : IDisposable
{
    public const string Header = "# frame frame_ms sim_ms draw_ms steps alloc_bytes notes";

    private readonly StreamWriter _writer;

    public string Path { get; }

    private FrameLog(string path, StreamWriter writer)
    {
        Path = path;
        _writer = writer;
    }

    /// <summary>Creates (or replaces) the file; throws IOException or UnauthorizedAccessException when it cannot be written.</summary>
    public static FrameLog Create(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var writer = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16), new System.Text.UTF8Encoding(false), 1 << 16);
        writer.WriteLine(Header);
        return new FrameLog(full, writer);
    }

    public void Write(int frame, double frameMs, double simMs, double drawMs, int steps, long allocatedBytes, FrameNotes notes)
    {
        Span<char> buf = stackalloc char[96];
        int n = 0;
        Append(buf, ref n, frame);
        Append(buf, ref n, frameMs);
        Append(buf, ref n, simMs);
        Append(buf, ref n, drawMs);
        Append(buf, ref n, steps);
        Append(buf, ref n, allocatedBytes);
        _writer.Write(buf[..n]);
        var list = notes.ThisFrame;
        for (int i = 0; i < list.Count; i++)
        {
            _writer.Write(i == 0 ? " " : "; ");
            _writer.Write(list[i]);
        }
        if (notes.Dropped > 0)
        {
            _writer.Write("; +");
            n = 0;
            Append(buf, ref n, notes.Dropped, space: false);
            _writer.Write(buf[..n]);
            _writer.Write(" more");
        }
        _writer.Write('\n');
    }

    private static void Append(Span<char> buf, ref int n, long value, bool space = true)
    {
        if (space && n > 0) buf[n++] = ' ';
        value.TryFormat(buf[n..], out int w, default, CultureInfo.InvariantCulture);
        n += w;
    }

    private static void Append(Span<char> buf, ref int n, double value)
    {
        buf[n++] = ' ';
        value.TryFormat(buf[n..], out int w, "0.000", CultureInfo.InvariantCulture);
        n += w;
    }

    public void Dispose() => _writer.Dispose();
}

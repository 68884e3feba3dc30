namespace Keldrun.Tools.PromoServer;

/// <summary>
/// Maps request paths to files inside one folder. A path that would leave the folder (dot
/// segments, encoded slashes, a symbolic link pointing outside) maps to nothing.
/// </summary>
public sealed class ContentFolder
{
    private const int MaxLinkHops = 32;

    public string Root { get; }

    public ContentFolder(string root)
    {
        var real = RealPath(Path.GetFullPath(root), 0)
                   ?? throw new DirectoryNotFoundException($"content folder '{root}' cannot be resolved");
        if (!Directory.Exists(real)) throw new DirectoryNotFoundException($"content folder '{root}' does not exist");
        Root = real.TrimEnd('/');
    }

    /// <summary>The file a request path names, or null when there is none inside the folder.</summary>
    public string? Resolve(string? requestPath)
    {
        if (string.IsNullOrEmpty(requestPath) || requestPath[0] != '/') return null;
        var segments = requestPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0) return null;
        foreach (var s in segments)
        {
            // the request path arrives decoded: a backslash, a NUL or an encoded slash in a segment is never a name of ours
            if (s is "." or ".." || s.IndexOfAny(new[] { '\\', '\0' }) >= 0 || s.Contains("%2f", StringComparison.OrdinalIgnoreCase))
                return null;
        }
        var joined = Path.GetFullPath(Path.Combine(Root, string.Join('/', segments)));
        if (!Inside(joined)) return null;
        var real = RealPath(joined, 0);
        if (real == null || !Inside(real) || !File.Exists(real)) return null;
        return real;
    }

    private bool Inside(string path) => path.StartsWith(Root + "/", StringComparison.Ordinal);

    /// <summary>The path with every symbolic link along it followed, or null for a broken or looping chain.</summary>
    private static string? RealPath(string path, int hops)
    {
        if (hops > MaxLinkHops) return null;
        string current = "/";
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            var info = new FileInfo(current);
            if (info.LinkTarget == null) continue;
            var target = info.LinkTarget;
            var absolute = Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(Path.GetDirectoryName(current)!, target));
            var resolved = RealPath(absolute, hops + 1);
            if (resolved == null) return null;
            current = resolved;
        }
        return current;
    }

    public static string ContentType(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".html" or ".htm" => "text/html; charset=utf-8",
        ".txt" => "text/plain; charset=utf-8",
        ".json" => "application/json",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".png" => "image/png",
        _ => "application/octet-stream",
    };
}

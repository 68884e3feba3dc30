using System.Security.Cryptography;
using System.Text;
using Keldrun.Engine.App;
using Keldrun.Engine.Core;
using Keldrun.Game.Replay;

namespace Keldrun;

/// <summary>
/// The game's clock for recorded and replayed runs: the recording's start, then the steps'
/// own time, so anything the game asks of the clock comes out the same in the replay.
/// </summary>
public sealed class StepClock(DateTime start) : IClock
{
    public World? World { get; set; }
    public DateTime Start { get; } = start;
    public DateTime UtcNow => Start + TimeSpan.FromSeconds(World?.Time.UnscaledTime ?? 0);
}

/// <summary>What ties a recording to the build and the content it was made with.</summary>
public static class ReplayOrigin
{
    /// <summary>The game's assemblies as built: another build of the code gives another id.</summary>
    public static string BuildId()
    {
        var sb = new StringBuilder();
        foreach (var type in new[] { typeof(World), typeof(Keldrun.Kit.Boundary.KitGame), typeof(Keldrun.Game.GameSetup), typeof(Program) })
            sb.Append(type.Assembly.ManifestModule.ModuleVersionId.ToString("N")).Append(';');
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())))[..16];
    }

    /// <summary>Each content file that shapes play (content/*.json) with the hash of its bytes.</summary>
    public static SortedDictionary<string, string> ContentHashes()
    {
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var dir = Path.Combine(AppContext.BaseDirectory, "content");
        if (!Directory.Exists(dir)) return result;
        foreach (var file in Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal))
            result[Path.GetFileName(file)] = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file)))[..16];
        return result;
    }

    /// <summary>Reads a recording and checks it was made by this build with this content; the reason when not.</summary>
    public static bool TryLoad(string path, out ReplayFile file, out string error)
    {
        file = new ReplayFile();
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"the replay file '{path}' cannot be read: {e.Message}";
            return false;
        }
        if (!ReplayFile.TryRead(text, out file, out error))
        {
            error = $"'{path}': {error}";
            return false;
        }
        string build = BuildId();
        if (file.Build != build)
        {
            error = $"'{path}' was recorded by another build of the game (version {file.Build}, this one {build}); replay it with the build that made it";
            return false;
        }
        var here = ContentHashes();
        var recorded = file.Content;
        var differs = recorded.Keys.Union(here.Keys).Where(k => !recorded.TryGetValue(k, out var a) || !here.TryGetValue(k, out var b) || a != b)
            .Order(StringComparer.Ordinal).ToList();
        if (differs.Count > 0)
        {
            string level = file.Level is { } l ? $"level {l}" : "the recorded level";
            error = $"'{path}' was recorded with other content than this game's: {string.Join(", ", differs)} differ{(differs.Count == 1 ? "s" : "")}, so {level} may not play as recorded";
            return false;
        }
        return true;
    }

    /// <summary>The fields two end states disagree on, "name: recorded a, replayed b".</summary>
    public static IEnumerable<string> Differences(IReadOnlyDictionary<string, string> recorded, IReadOnlyDictionary<string, string> replayed) =>
        recorded.Keys.Union(replayed.Keys).Order(StringComparer.Ordinal)
            .Where(k => !recorded.TryGetValue(k, out var a) || !replayed.TryGetValue(k, out var b) || a != b)
            .Select(k => $"{k}: recorded {(recorded.TryGetValue(k, out var a) ? a : "nothing")}, replayed {(replayed.TryGetValue(k, out var b) ? b : "nothing")}");
}

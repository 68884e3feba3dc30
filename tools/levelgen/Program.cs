using Keldrun.Game.Level;

// Usage: dotnet run --project tools/levelgen [-- [--check] [path/to/levels.json]]
// Without a path it finds content/levels.json above the working folder.
// --check writes nothing and exits 1 when the file is not what the rule gives.

// an unknown option is refused: a mistyped --check must not rewrite the file
var unknown = args.Where(a => a.StartsWith("--", StringComparison.Ordinal) && a != "--check").ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"levelgen: unknown option {string.Join(", ", unknown)}; usage: levelgen [--check] [path/to/levels.json]");
    return 2;
}
bool check = args.Contains("--check");
string? path = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? FindDefault();
if (path == null)
{
    Console.Error.WriteLine("levelgen: content/levels.json not found above " + Directory.GetCurrentDirectory());
    return 2;
}

string before;
try
{
    before = File.ReadAllText(path);
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
{
    Console.Error.WriteLine($"levelgen: {path}: cannot read ({ex.Message})");
    return 2;
}
var errors = new List<string>();
// The count is not enforced here: the generator is what fills a short file up to the full table.
var current = LevelTableDocument.Read(before, path, errors, requiredLevels: 0);
if (current == null)
{
    foreach (var e in errors) Console.Error.WriteLine(e);
    return 2;
}
if (current.Count < LevelTableRule.FirstGeneratedLevel - 1)
{
    Console.Error.WriteLine($"{path}: levels 1..{LevelTableRule.FirstGeneratedLevel - 1} are made by hand and must all be present (found {current.Count})");
    return 2;
}

string after = LevelTableDocument.Format(LevelTableRule.Regenerate(current));
if (check)
{
    if (after == before)
    {
        Console.WriteLine($"{path}: up to date");
        return 0;
    }
    Console.Error.WriteLine($"{path}: differs from the rule's output; run tools/levelgen");
    return 1;
}
File.WriteAllText(path, after);
Console.WriteLine($"{path}: {LevelTableRule.LastGeneratedLevel} levels written ({LevelTableRule.FirstGeneratedLevel}..{LevelTableRule.LastGeneratedLevel} from the rule)");
return 0;

static string? FindDefault()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
    {
        string candidate = Path.Combine(dir.FullName, "content", "levels.json");
        if (File.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Keldrun.sln"))) return candidate;
    }
    return null;
}

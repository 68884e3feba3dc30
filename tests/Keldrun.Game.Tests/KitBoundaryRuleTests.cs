using System.Text.RegularExpressions;
using Keldrun.Kit.Boundary;

namespace Keldrun.Game.Tests;

/// <summary>
/// The game reaches the kit through its boundary (Keldrun.Kit.Boundary). Only the places that
/// put the kit's parts together or reach into them on a component's behalf may name the rest
/// of the kit: the scene and template builders, and the *.Links.cs parts of components.
/// </summary>
public sealed partial class KitBoundaryRuleTests
{
    private const string Boundary = "Keldrun.Kit.Boundary";

    /// <summary>Every namespace of the kit, "Keldrun.Kit" itself among them.</summary>
    private static readonly HashSet<string> KitNamespaces = typeof(KitGame).Assembly.GetTypes()
        .Select(t => t.Namespace).Where(n => n != null && n.StartsWith("Keldrun.Kit", StringComparison.Ordinal))
        .Select(n => n!).ToHashSet();

    // "Keldrun.Kit..." anywhere, or "Kit.X..." relative to the game's own Keldrun namespace
    [GeneratedRegex(@"(?<![\w.])(?:global::)?(?:Keldrun\.Kit\b|Kit(?=\.[A-Z]))(?:\.[A-Z]\w*)*")]
    private static partial Regex KitName();

    [GeneratedRegex(@"//.*$", RegexOptions.Multiline)]
    private static partial Regex LineComment();

    /// <summary>Who may name the kit's inner namespaces, by the file's path under src/Keldrun.Game.</summary>
    public static bool MayReachIntoTheKit(string relativePath)
    {
        var path = relativePath.Replace('\\', '/');
        var name = Path.GetFileName(path);
        return name.EndsWith(".Links.cs", StringComparison.Ordinal)       // a component's reach into the kit, in one place
               || path.StartsWith("Scenes/", StringComparison.Ordinal)      // the scene builders and their environments
               || name.EndsWith("Builder.cs", StringComparison.Ordinal)     // the builders of a scene's parts (the level's HUD)
               || name.EndsWith("Templates.cs", StringComparison.Ordinal)   // object templates, made as a scene file would hold them
               // the scripted player plays the kit's touch controls as a person would, reading the
               // kit's world (targets, walking grid) to decide; it is a player, not game logic
               || path.StartsWith("Autoplay/", StringComparison.Ordinal);
    }

    /// <summary>The kit namespaces other than the boundary's that <paramref name="source"/> names.</summary>
    public static List<string> InnerKitNames(string source)
    {
        var found = new List<string>();
        foreach (Match m in KitName().Matches(LineComment().Replace(source, "")))
        {
            var name = m.Value.Replace("global::", "");
            if (!name.StartsWith("Keldrun.", StringComparison.Ordinal)) name = "Keldrun." + name;
            // the longest kit namespace the name starts with (a type's name may follow it)
            var ns = KitNamespaces.Where(n => name == n || name.StartsWith(n + ".", StringComparison.Ordinal))
                .OrderByDescending(n => n.Length).FirstOrDefault();
            if (ns == null || ns == Boundary) continue;
            found.Add(ns);
        }
        return found;
    }

    private static string GameSources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Keldrun.sln"))) return Path.Combine(dir.FullName, "src", "Keldrun.Game");
        throw new DirectoryNotFoundException("Keldrun.sln not found above the test folder");
    }

    [Fact]
    public void Game_files_other_than_builders_and_links_name_only_the_kits_boundary()
    {
        var root = GameSources();
        var offenders = new List<string>();
        int checkedFiles = 0;
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (rel.StartsWith("obj/", StringComparison.Ordinal) || rel.StartsWith("bin/", StringComparison.Ordinal)) continue;
            if (MayReachIntoTheKit(rel)) continue;
            checkedFiles++;
            var names = InnerKitNames(File.ReadAllText(file));
            if (names.Count > 0) offenders.Add($"{rel}: {string.Join(", ", names.Distinct())}");
        }
        Assert.True(checkedFiles > 20, $"only {checkedFiles} game files were looked at: the folder is not where it was");
        Assert.True(offenders.Count == 0,
            "these game files reach past the kit's boundary (move the reach into the component's *.Links.cs part):\n" +
            string.Join("\n", offenders));
    }

    [Theory]
    [InlineData("using Keldrun.Kit.Weapons;", "Keldrun.Kit.Weapons")]
    [InlineData("using Keldrun.Kit;", "Keldrun.Kit")]
    [InlineData("global using Keldrun.Kit.Player;", "Keldrun.Kit.Player")]
    [InlineData("using Walker = Keldrun.Kit.Player.FPSRigidBodyWalker;", "Keldrun.Kit.Player")]
    [InlineData("var ai = go.GetComponent<Kit.Characters.AI>();", "Keldrun.Kit.Characters")]
    [InlineData("var d = new global::Keldrun.Kit.Damage.DamageInfo();", "Keldrun.Kit.Damage")]
    [InlineData("using Keldrun.Kit.Boundary;", null)]
    [InlineData("KitGame.Register(World, this); var mode = Kit.Boundary.KitGameModes.Campaign;", null)]
    [InlineData("UiKit.LabelAt(box); _kit.Weapons = null; // Keldrun.Kit.Weapons in a comment", null)]
    public void The_rule_sees_every_way_of_naming_the_kit(string source, string? expected)
    {
        var names = InnerKitNames(source);
        if (expected == null) Assert.Empty(names);
        else Assert.Equal(expected, Assert.Single(names));
    }

    [Theory]
    [InlineData("Hud/LodoutHandler.Links.cs", true)]
    [InlineData("Scenes/LevelSceneBuilder.cs", true)]
    [InlineData("Scenes/Environments/CityBlock.cs", true)]
    [InlineData("Hud/LevelHudBuilder.cs", true)]
    [InlineData("Level/AirStrikeTemplates.cs", true)]
    [InlineData("Hud/LodoutHandler.cs", false)]
    [InlineData("Level/LevelKitLink.cs", false)]
    [InlineData("Hud/Links.csx", false)]
    public void Only_builders_and_links_parts_may_reach_into_the_kit(string path, bool allowed) =>
        Assert.Equal(allowed, MayReachIntoTheKit(path));
}

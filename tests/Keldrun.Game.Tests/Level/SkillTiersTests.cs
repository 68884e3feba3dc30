/*
 * Checks the enemy skill tiers from the JSON file through to the soldiers that fight with them.
 * The first tests parse the shipped text, or a copy spoilt in memory, and compare the table and
 * the log with the built-in SkillTiers.Default, which stands in for bad values and unusable files.
 * Others cover how a level picks its tier, by mode, by name or by number, and how that name
 * survives the level table's own format. The last two run a world: one inspects the enemies a
 * level places, the other fires thousands of shots to measure what an aim error means in hits.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Logging;
using Keldrun.Engine.Physics;
using Keldrun.Game.Level;
using Keldrun.Game.Scenes;
using Keldrun.Game.Tests.Scenes;
using Keldrun.Kit;
using Keldrun.Kit.Boundary;
using Keldrun.Kit.Characters;

namespace Keldrun.Game.Tests.Level;

public class SkillTiersTests
{
    /// <summary>
    /// Read afresh on each use; tests that spoil the text change only their own string, not the
    /// file.
    /// </summary>
    private static string ShippedJson => File.ReadAllText(SkillTiers.DefaultPath);

    [Fact]
    public void TheShippedFile_ReadsCleanly_AndIsTheTableTheGameFallsBackTo()
    {
        var log = new Logger();
        var tiers = SkillTiers.Parse(ShippedJson, SkillTiers.Source, log);

        Assert.DoesNotContain(log.Recent, l => l.Level >= LogLevel.Warning);
        // The file and the built-in table must hold equal values, so a change to one has to be
        // made in the other as well.
        Assert.Equal(SkillTiers.Default.Tiers, tiers.Tiers);
        Assert.Equal(SkillTiers.Default.TeamDeathmatch, tiers.TeamDeathmatch);
    }

    /// <summary>
    /// Levels 10 and 11 pin the border between recruit and regular. The last row shows that mode 1
    /// ignores both the level number and the named tier.
    /// </summary>
    [Theory]
    [InlineData(1, 0, null, "recruit")]
    [InlineData(10, 0, null, "recruit")]
    [InlineData(11, 0, null, "regular")]
    [InlineData(41, 0, null, "veteran")]
    [InlineData(300, 0, null, "elite")]
    [InlineData(540, 0, null, "commando")]
    [InlineData(3, 0, "elite", "elite")]
    [InlineData(3, 1, "elite", "regular")] // team deathmatch has its own
    public void A_level_plays_at_the_tier_it_names_else_the_one_for_its_number(int level, int mode, string? named, string expected)
    {
        var log = new Logger();
        Assert.Equal(expected, SkillTiers.Default.ForLevel(level, mode, named, log).Name);
        // Passing over a valid name in team deathmatch is normal and must leave no log entry.
        Assert.Empty(log.Recent);
    }

    [Fact]
    public void A_level_naming_an_unknown_tier_is_logged_and_plays_the_tier_for_its_number()
    {
        var log = new Logger();
        // Level 45 lies in the range that starts no later than 41, so the misspelt name falls back
        // to veteran.
        Assert.Equal("veteran", SkillTiers.Default.ForLevel(45, 0, "elit", log).Name);
        Assert.Contains(log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains("level 45: unknown tier \"elit\"", StringComparison.Ordinal));
    }

    /// <summary>One value of the shipped file spoilt: the line that names it, and the shipped value standing in.</summary>
    [Theory]
    [InlineData("\"aimError\": 2.5", "\"aimError\": -2", "tier elite: aimError must be a number from 0 to 30 (found -2); using 2.5")]
    [InlineData("\"aimError\": 2.5", "\"aimError\": \"wide\"", "tier elite: aimError must be a number")]
    [InlineData("\"burstMin\": 4, \"burstMax\": 7", "\"burstMin\": 4, \"burstMax\": 2", "tier elite: burstMax must be a whole number from 4 to 30 (found 2); using 7")]
    [InlineData("\"sight\": 65", "\"sight\": 1e9", "tier elite: sight must be a number from 5 to 500")]
    [InlineData("\"sight\": 65, ", "", "tier elite: sight is missing; using 65")]
    public void A_bad_value_is_logged_with_its_tier_and_field_and_the_shipped_value_stands_in(string good, string bad, string logged)
    {
        var json = ShippedJson;
        // The search starts at the elite tier so that the same text in an earlier tier is not
        // replaced instead.
        int elite = json.IndexOf("\"elite\"", StringComparison.Ordinal);
        int at = json.IndexOf(good, elite, StringComparison.Ordinal);
        // Fails when a row's text no longer matches the file's values or spacing; without it, the
        // slicing below would work from an index of -1.
        Assert.True(at > 0);
        // Cuts out the good text and puts the bad in its place; an empty replacement removes the
        // field altogether, which is the "is missing" row.
        json = json[..at] + bad + json[(at + good.Length)..];
        var log = new Logger();

        var tiers = SkillTiers.Parse(json, SkillTiers.Source, log);

        Assert.Contains(log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains(logged, StringComparison.Ordinal));
        // The whole tier is compared, so the neighbouring fields must come through unharmed, and
        // the count below shows that the tier was not dropped.
        Assert.Equal(SkillTiers.Default.Find("elite"), tiers.Find("elite"));
        Assert.Equal(5, tiers.Tiers.Count);
    }

    /// <summary>
    /// The rows are broken syntax, a root that is not an object, an empty tier list, and a list
    /// whose items are not objects.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[]")]
    [InlineData("{\"tiers\": []}")]
    [InlineData("{\"tiers\": [3, \"x\"]}")]
    public void An_unusable_file_is_logged_and_the_shipped_table_is_used(string json)
    {
        var log = new Logger();
        var tiers = SkillTiers.Parse(json, SkillTiers.Source, log);
        // The very same instance is expected, not merely an equal table.
        Assert.Same(SkillTiers.Default, tiers);
        Assert.Contains(log.Recent, l => l.Level == LogLevel.Error && l.Text.StartsWith(SkillTiers.Source, StringComparison.Ordinal));
    }

    [Fact]
    public void Tiers_out_of_order_and_a_team_deathmatch_tier_not_in_the_table_are_put_right_and_logged()
    {
        var json = """
            {"teamDeathmatch": "nobody", "tiers": [
              {"name": "a", "fromLevel": 5, "reactionMin": 0.3, "reactionMax": 0.5, "aimError": 3, "sniperAimError": 0.5, "burstMin": 2, "burstMax": 3, "sight": 40, "flankAfter": 0, "grenadeInterval": 0},
              {"name": "b", "fromLevel": 2, "reactionMin": 0.3, "reactionMax": 0.5, "aimError": 3, "sniperAimError": 0.5, "burstMin": 2, "burstMax": 3, "sight": 40, "flankAfter": 0, "grenadeInterval": 0}
            ]}
            """;
        var log = new Logger();
        var tiers = SkillTiers.Parse(json, SkillTiers.Source, log);

        // Tier a is moved from 5 to 1 so that level 1 has a tier; b cannot start at 2, before a's
        // written 5, and is moved to 6.
        Assert.Equal(new[] { 1, 6 }, tiers.Tiers.Select(t => t.FromLevel));
        Assert.Equal("a", tiers.TeamDeathmatch.Name);
        // Lookup must use the corrected start: level 6 is the first that b covers.
        Assert.Equal("b", tiers.ForLevelNumber(6).Name);
        // One error for each fault: the first tier's start, the order of the two, and the unknown
        // team deathmatch name.
        Assert.Equal(3, log.Recent.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void A_levels_tier_is_written_and_read_back_and_a_tier_that_is_no_name_only_warns()
    {
        var entry = new LevelTableEntry(1, 20, 0, new[] { new LevelTableWave(2, 0) }, "veteran");
        // FormatEntry gives a single entry, so it is wrapped in a levels array before being read
        // back.
        var line = LevelTableDocument.FormatEntry(entry);
        var errors = new List<string>();
        var back = LevelTableDocument.Read("{\"levels\": [" + line + "]}", "levels.json", errors, 0);
        Assert.Empty(errors);
        Assert.Equal("veteran", back![0].Tier);
        // Without a tier the key is left out entirely rather than written as null.
        Assert.DoesNotContain("tier", LevelTableDocument.FormatEntry(entry with { Tier = null }), StringComparison.Ordinal);

        var warnings = new List<string>();
        // Swaps the quoted name for a bare 7. The entry must still load with no tier, and the
        // complaint goes to the warnings list, not to errors.
        back = LevelTableDocument.Read("{\"levels\": [" + line.Replace("\"veteran\"", "7", StringComparison.Ordinal) + "]}", "levels.json", errors, 0, warnings);
        Assert.Empty(errors);
        Assert.Null(back![0].Tier);
        Assert.Contains(warnings, w => w.Contains("level 1: tier must be a tier's name (found 7)", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, 1, "recruit")]
    [InlineData(0, 45, "veteran")]
    [InlineData(1, 1, "regular")]
    public void The_level_scene_places_its_enemies_at_the_levels_tier(int mode, int level, string tier)
    {
        var run = new GameRun(options: new GameLaunchOptions(Mode: mode, StartScene: SceneRegistry.Level), load: false, seed: 3);
        // The level number has to be set before the scene loads, because the enemies are placed at
        // that level's tier.
        run.Session.GameManager.level_no = level;
        run.Host.LoadFirstScene(run.FirstScene);
        run.Host.Step();
        var skill = SkillTiers.Default.Find(tier)!.Skill;

        var enemies = run.Find<game_starter>().WaveSystem!.EnemySpawned;
        // Without this, an empty wave would pass the loop below with nothing checked.
        Assert.NotEmpty(enemies);
        foreach (var enemy in enemies)
        {
            var ai = enemy.GetComponent<AI>()!;
            var rifle = enemy.GetComponent<NPCAttack>()!;
            Assert.Equal(tier, ai.Skill.Name);
            // Snipers have an aim error of their own, and their sight range is left out of the
            // comparison below.
            Assert.Equal(ai.IsSniper ? skill.SniperAimErrorDegrees : skill.AimErrorDegrees, rifle.SpreadDegrees);
            Assert.Equal(skill.ReactionMin, rifle.ReactionMin);
            if (!ai.IsSniper) Assert.Equal(skill.SightDistance, ai.SightRange);
        }
        Assert.Contains(run.World.Log.Recent, l => l.Text.Contains($"the enemies fight at tier \"{tier}\"", StringComparison.Ordinal));
        // the companions keep their own aim
        foreach (var companion in run.World.FindObjectsOfType<CharacterDamage>().Where(d => d.IsCompanion))
            Assert.Equal(SoldierSkill.Regular, companion.GetComponent<AI>()!.Skill);
    }

    /// <summary>
    /// A rifleman's hit rate at a body 20 m off: a shot scatters evenly over a cone of the tier's
    /// aim error, so the share that lands within the body's width is (its angle / the error)².
    /// </summary>
    [Theory]
    [InlineData("recruit")]
    [InlineData("regular")]
    [InlineData("veteran")]
    [InlineData("elite")]
    [InlineData("commando")]
    public void A_tiers_aim_error_sets_the_hit_rate_over_many_shots(string tier)
    {
        const int Shots = 3000;
        const float Distance = 20f;
        var host = new HeadlessHost(new WorldOptions { Seed = 5 });
        var world = host.World;
        var ground = world.CreateObject("ground");
        ground.Layer = KitLayers.World;
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        var skill = SkillTiers.Default.Find(tier)!.Skill;
        var enemy = world.Instantiate(SoldierTemplates.RegularEnemy(), Vector3.Zero, Quaternion.Identity);
        skill.ApplyTo(enemy);
        enemy.GetComponent<AI>()!.IsAllowToAttack = true;
        var target = world.Instantiate(SoldierTemplates.Companion(), new Vector3(0, 0, -Distance), Quaternion.Identity).GetComponent<CharacterDamage>()!;
        // Keeps the target alive through all the shots.
        target.HitPoints = target.MaxHitPoints = float.MaxValue;
        var rifle = enemy.GetComponent<NPCAttack>()!;
        host.Step();

        int hits = 0;
        // Shots are fired directly with no frames between them, so both soldiers stay where they
        // are and the distance measured below holds for every shot.
        for (int i = 0; i < Shots; i++) if (rifle.FireShot(target)) hits++;

        float distance = Vector3.Distance(rifle.Muzzle!.Position, target.AimPoint);
        // Both angles are in radians. For example, a radius of 0.3 m at 20 m spans about 0.86
        // degrees; against an error of 2.5 the share is 0.34, and its square expects 12% hits.
        float share = MathF.Atan(rifle.TargetRadius / distance) / (skill.AimErrorDegrees * MathF.PI / 180f);
        // A cone narrower than the body would give more than 1, so the rate is capped at every
        // shot hitting.
        float expected = MathF.Min(1f, share * share);
        // At 3000 shots the standard deviation is at most about 0.009, so 0.03 allows a little
        // over three of them.
        Assert.InRange(hits / (float)Shots, expected - 0.03f, expected + 0.03f);
    }
}

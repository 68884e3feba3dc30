/*
 * Checks the level table from its JSON text to the lists the game reads. ShippedEntries and
 * LevelTableRule.Generate supply entries for the design limits, the rising difficulty and the
 * match between the committed file and the generator. The parsing tests start from BaseDocument, a
 * valid 540-level fixture, which Mutate damages in one place, and then look for the exact
 * complaint in the log. The last check asks whether a level's waves fit the spawn points of an
 * environment. Entry lists count from 0, so level 37 is at index 36, while the built tables are
 * indexed by the level number itself.
 */
using System.Text.Json.Nodes;
using Keldrun.Engine.Logging;
using Keldrun.Game.Level;

namespace Keldrun.Game.Tests.Level;

public class LevelTablesTests
{
    /// <summary>
    /// Stands in for the file name when text is parsed directly; each logged problem is expected to
    /// begin with it.
    /// </summary>
    private const string Source = "test.json";

    // ---- the shipped content ----

    private static string ShippedText() => File.ReadAllText(LevelTables.DefaultPath);

    /// <summary>
    /// Reads the file through the document reader and not through LevelTables, which gives the
    /// plain entries in file order: level n is at index n - 1. Problems found on the way become the
    /// failure message.
    /// </summary>
    private static List<LevelTableEntry> ShippedEntries()
    {
        var errors = new List<string>();
        var entries = LevelTableDocument.Read(ShippedText(), "levels.json", errors, LevelTables.RequiredLevelCount);
        Assert.True(entries != null, string.Join("\n", errors));
        return entries!;
    }

    /// <summary>
    /// Enemies and snipers over all waves of a level, the measure of weight used by the tests
    /// below.
    /// </summary>
    private static int Total(LevelTableEntry e) => e.Waves.Sum(w => w.Enemies + w.Snipers);

    [Fact]
    public void ShippedContent_LoadsAndCoversEveryLevelTheGridOpens()
    {
        var log = new Logger();
        var tables = LevelTables.Load(LevelTables.DefaultPath, log);

        Assert.NotNull(tables);
        Assert.DoesNotContain(log.Recent, l => l.Level == LogLevel.Error);
        Assert.True(tables!.LevelCount >= 540, $"only {tables.LevelCount} levels");
        // One more than the number of levels, because index 0 holds a placeholder: 540 levels give
        // 541 items.
        Assert.Equal(tables.LevelCount + 1, tables.MyLevels.Count);
        Assert.Equal(tables.LevelCount + 1, tables.MinDistEnemiesFromPlayer.Count);
        Assert.Equal(tables.LevelCount + 1, tables.MaxDistEnemiesFromPlayer.Count);
        // Null means no complaint. The point counts are those of the environments the design
        // limits are written for, 16 campaign and 4 sniper points.
        for (int level = 1; level <= tables.LevelCount; level++)
            Assert.Null(tables.ValidateAgainstEnvironment(level, campaignPoints: 16, sniperPoints: 4, snipersAllowed: true));
    }

    /// <summary>
    /// The design limits for every level, hand-made or generated: a wave fits an 80 x 80 m
    /// environment's 16 campaign and 4 sniper points with room to spare, and the distance band
    /// is wide enough that points fall inside it wherever the player stands.
    /// </summary>
    [Fact]
    public void ShippedContent_StaysWithinTheDesignLimits()
    {
        foreach (var e in ShippedEntries())
        {
            string at = $"level {e.Level}";
            Assert.True(e.MinDist is >= 8 and <= 25, $"{at}: minDist {e.MinDist}");
            // A maxDist of 0 means no upper bound. Otherwise the band must be at least 15 wide and
            // end by 60, so a minDist of 10 allows a maxDist from 25 to 60.
            Assert.True(e.MaxDist == 0 || (e.MaxDist >= e.MinDist + 15 && e.MaxDist <= 60), $"{at}: maxDist {e.MaxDist} with minDist {e.MinDist}");
            // One wave more than MaxWaves is let through here; ordinary levels past the ramp are
            // held to exactly MaxWaves in a later test.
            Assert.InRange(e.Waves.Count, 1, LevelTableRule.MaxWaves + 1);
            // more than one life's rounds bring down leaves a player who never dies with a knife
            Assert.True(Total(e) <= LevelTableRule.KillBudget, $"{at}: {Total(e)} enemies");
            foreach (var w in e.Waves)
            {
                // Narrower than what the loader accepts, which is up to 16 enemies and 4 snipers
                // in a wave.
                Assert.True(w.Enemies is >= 1 and <= 6, $"{at}: {w.Enemies} enemies");
                Assert.True(w.Snipers is >= 0 and <= 2, $"{at}: {w.Snipers} snipers");
            }
        }
    }

    /// <summary>
    /// What the hand-made levels promise: level 1 is gentle (few enemies, far but within a pistol's reach), no level is more than one enemy
    /// lighter than the one before it, every fifth level is clearly heavier than five before,
    /// waves never get fewer, enemies never start farther away, snipers arrive by level 5, and
    /// level 20 sends three times what level 1 does.
    /// </summary>
    [Fact]
    public void HandMadeLevels_RiseFromAGentleStart()
    {
        // Generated levels begin at 21, so this takes the first 20 entries.
        var levels = ShippedEntries().Take(LevelTableRule.FirstGeneratedLevel - 1).ToList();

        var first = levels[0];
        Assert.InRange(first.Waves.Count, 2, 3);
        Assert.All(first.Waves, w => Assert.InRange(w.Enemies, 2, 3));
        Assert.All(first.Waves, w => Assert.Equal(0, w.Snipers));
        Assert.True(first.MinDist >= 20, "level 1 should place enemies far away");
        // but not so far that a pistol cannot reach them before they reach the player
        Assert.InRange(first.MaxDist, first.MinDist + 20, 60);

        // Together with the next line this puts the first sniper in level 4 or 5.
        Assert.Contains(levels.Take(5).SelectMany(l => l.Waves), w => w.Snipers > 0);
        Assert.DoesNotContain(levels.Take(3).SelectMany(l => l.Waves), w => w.Snipers > 0);

        for (int i = 1; i < levels.Count; i++)
        {
            var (prev, cur) = (levels[i - 1], levels[i]);
            // After a level of 13 enemies, 12 passes and 11 fails.
            Assert.True(Total(cur) >= Total(prev) - 1, $"level {cur.Level}: {Total(cur)} enemies after {Total(prev)}");
            Assert.True(cur.Waves.Count >= prev.Waves.Count, $"level {cur.Level}: fewer waves than level {prev.Level}");
            Assert.True(cur.MinDist <= prev.MinDist, $"level {cur.Level}: minDist rises");
            // Index 5 is level 6, compared with level 1. The check above lets each level drop by
            // one enemy, and without this one such drops could add up to a long slide.
            if (i >= 5)
                Assert.True(Total(cur) > Total(levels[i - 5]), $"level {cur.Level} no heavier than level {levels[i - 5].Level}");
        }
        Assert.True(Total(levels[^1]) >= 3 * Total(first));
    }

    [Fact]
    public void CommittedFile_IsTheGeneratorsOutput()
    {
        string text = ShippedText();
        var entries = ShippedEntries();

        // Entries are compared in their written form, so the waves count by content and a failure
        // shows the differing JSON.
        for (int level = LevelTableRule.FirstGeneratedLevel; level <= LevelTableRule.LastGeneratedLevel; level++)
            Assert.Equal(LevelTableDocument.FormatEntry(LevelTableRule.Generate(level)), LevelTableDocument.FormatEntry(entries[level - 1]));

        // Same levels and same layout: running tools/levelgen would change nothing.
        Assert.Equal(LevelTableDocument.Format(LevelTableRule.Regenerate(entries)), text);
    }

    // ---- the rule ----

    /// <summary>
    /// What the rule promises for 21..540: each level is at least as hard as the same level
    /// of the ten forty levels earlier (waves, enemies, distances), and within every ten the
    /// breather (x1) is the lightest level and the milestone (x0) the heaviest.
    /// </summary>
    [Fact]
    public void Rule_NeverGetsEasierAndKeepsItsRhythm()
    {
        // Levels 21 to 540, so 520 entries, keyed by level number.
        var rule = Enumerable.Range(LevelTableRule.FirstGeneratedLevel, LevelTableRule.LastGeneratedLevel - LevelTableRule.FirstGeneratedLevel + 1)
            .ToDictionary(l => l, LevelTableRule.Generate);

        foreach (var (level, e) in rule)
        {
            Assert.Equal(level, e.Level);
            // With a step of 40, levels 21 to 60 have no counterpart inside the rule and are
            // passed over; level 61 is the first one compared, with level 21.
            if (!rule.TryGetValue(level - LevelTableRule.LevelsPerStep, out var earlier)) continue;
            Assert.True(Total(e) >= Total(earlier), $"level {level} lighter than level {earlier.Level}");
            Assert.True(e.Waves.Count >= earlier.Waves.Count, $"level {level} has fewer waves than level {earlier.Level}");
            Assert.True(e.MinDist <= earlier.MinDist, $"level {level} places enemies farther than level {earlier.Level}");
            // A maxDist of 0 passes whatever came before. If the earlier level has 0, only 0
            // passes, because any positive bound is greater.
            Assert.True(e.MaxDist == 0 || e.MaxDist <= earlier.MaxDist, $"level {level} has a wider band than level {earlier.Level}");
        }

        // Blocks start at 21, 31 and so on up to 531, whose last level is 540, so a block is a
        // full ten.
        for (int ten = 21; ten + 9 <= LevelTableRule.LastGeneratedLevel; ten += 10)
        {
            var block = Enumerable.Range(ten, 10).Select(l => rule[l]).ToList();
            // Strictly less, so an ordinary level that ties with the breather fails; the milestone
            // is held to the same strictness below.
            Assert.True(Total(block[0]) < block.Skip(1).Min(Total), $"breather {ten} is not the lightest");
            Assert.True(Total(block[9]) > block.Take(9).Max(Total), $"milestone {ten + 9} is not the heaviest");
            // Breathers have no upper distance bound, so the width of the band is not limited in
            // them.
            Assert.Equal(0, block[0].MaxDist);
        }

        // The rule picks up where the hand-made levels leave off.
        var last = ShippedEntries()[LevelTableRule.FirstGeneratedLevel - 2];
        // Level 21 is a breather, so level 22 is the first ordinary generated level and the fair
        // one to compare; it may differ by three enemies either way.
        Assert.InRange(Total(rule[22]), Total(last) - 3, Total(last) + 3);
    }

    /// <summary>
    /// Ordinary levels (neither breather nor milestone) send more enemies, or as many, up to the
    /// end of the ramp, and past it all send the ramp's figure in the ramp's waves, no closer:
    /// the enemies' skill tiers make those levels harder.
    /// </summary>
    [Fact]
    public void Rule_RisesToTheRampsEnd_ThenHolds()
    {
        // Null until the first ordinary level has been seen. It keeps its value across the skipped
        // levels, so level 32 is compared with level 29.
        int? before = null;
        for (int level = LevelTableRule.FirstGeneratedLevel; level <= LevelTableRule.LastGeneratedLevel; level++)
        {
            var e = LevelTableRule.Generate(level);
            // A remainder of 0 is a milestone and 1 a breather; both break the steady rise on
            // purpose and are covered by the rhythm test.
            if (level % 10 is 0 or 1) continue;
            if (level <= LevelTableRule.RampEnd)
            {
                if (before is { } b) Assert.True(Total(e) >= b, $"level {level}: {Total(e)} enemies after {b}");
                before = Total(e);
            }
            else
            {
                Assert.Equal(LevelTableRule.RampKills, Total(e));
                Assert.Equal(LevelTableRule.MaxWaves, e.Waves.Count);
            }
        }
        Assert.InRange(Total(LevelTableRule.Generate(22)), 20, 24);
        // past the ramp the skill tiers rise and the table holds (only the upper bound narrows)
        Assert.Equal(LevelTableDocument.FormatEntry(LevelTableRule.Generate(LevelTableRule.RampEnd + 2) with { Level = 0, MaxDist = 0 }),
            LevelTableDocument.FormatEntry(LevelTableRule.Generate(LevelTableRule.LastGeneratedLevel - 8) with { Level = 0, MaxDist = 0 }));
    }

    // ---- building the tables ----

    [Fact]
    public void Parse_BuildsTablesIndexedByLevelNumber()
    {
        var doc = BaseDocument();
        // Index 36 is level 37. Its values differ from the fixture's in each field, so a mix-up
        // with a neighbouring level shows.
        doc["levels"]![36] = JsonNode.Parse("""{"level": 37, "minDist": 12.5, "maxDist": 40, "waves": [{"enemies": 4, "snipers": 2}, {"enemies": 1, "snipers": 0}, {"enemies": 6, "snipers": 1}]}""");
        var log = new Logger();

        var tables = LevelTables.Parse(doc.ToJsonString(), Source, log);

        Assert.NotNull(tables);
        Assert.Equal(540, tables!.LevelCount);
        Assert.Equal(541, tables.MyLevels.Count);
        Assert.Empty(tables.MyLevels[0].NumOfWaves); // placeholder, never read

        var waves = tables.MyLevels[37].NumOfWaves;
        Assert.Equal(new[] { (4, 2), (1, 0), (6, 1) }, waves.Select(w => (w.NumOfEnemiesInWave, w.NumOfSniperEnemies)));
        Assert.Equal(12.5f, tables.MinDistEnemiesFromPlayer[37]);
        Assert.Equal(40f, tables.MaxDistEnemiesFromPlayer[37]);
        // Level 36 still has the fixture's distances, which proves that the changed entry did not
        // land one place too low.
        Assert.Equal(10f, tables.MinDistEnemiesFromPlayer[36]);
        Assert.Equal(0f, tables.MaxDistEnemiesFromPlayer[36]);
        Assert.Equal(2, tables.MyLevels[540].NumOfWaves.Count);
    }

    [Fact]
    public void Format_RoundTripsFractionalDistances()
    {
        // 0.1 and 33.3 have no exact binary form, so they come back unchanged only if enough
        // digits are written. The wave of 16 and 4 sits right at the loader's upper limits.
        var entries = new List<LevelTableEntry>
        {
            new(1, 12.5f, 0f, new[] { new LevelTableWave(2, 0) }),
            new(2, 0.1f, 33.3f, new[] { new LevelTableWave(16, 4), new LevelTableWave(1, 0) }),
        };
        var errors = new List<string>();

        // Zero required levels switches off the check for a full grid, which a list of two would
        // fail.
        var back = LevelTableDocument.Read(LevelTableDocument.Format(entries), Source, errors, requiredLevels: 0);

        Assert.Empty(errors);
        Assert.Equal(entries.Select(LevelTableDocument.FormatEntry), back!.Select(LevelTableDocument.FormatEntry));
        // Compared without a tolerance: the very same float has to come back.
        Assert.Equal(0.1f, back![1].MinDist);
        Assert.Equal(33.3f, back[1].MaxDist);
    }

    // ---- bad content ----

    /// <summary>
    /// A valid 540-level document (every level: two waves, minDist 10, no upper bound), then one
    /// change. "set"/"remove" take a path of property names and array indices separated by '/';
    /// "truncate" keeps the first N levels; "swap" exchanges two levels; "replace" edits the text
    /// ("old=>new"); "raw" is the whole document.
    /// </summary>
    [Theory]
    [InlineData("set", "levels/36/waves/1/enemies", "0", "level 37 wave 2: enemies must be at least 1 (found 0)")]
    [InlineData("set", "levels/36/waves/1/snipers", "-1", "level 37 wave 2: snipers must be at least 0 (found -1)")]
    [InlineData("set", "levels/36/waves/1/enemies", "17", "level 37 wave 2: enemies must be at most 16")]
    [InlineData("set", "levels/36/waves/1/snipers", "5", "level 37 wave 2: snipers must be at most 4")]
    [InlineData("set", "levels/36/waves/1/enemies", "2.5", "level 37 wave 2: enemies must be an integer (found 2.5)")]
    [InlineData("set", "levels/36/waves/1/enemies", "\"3\"", "level 37 wave 2: enemies must be a number (found \"3\")")]
    [InlineData("remove", "levels/36/waves/1/snipers", null, "level 37 wave 2: snipers is missing")]
    [InlineData("set", "levels/36/waves/1/sniper", "1", "level 37 wave 2: unknown field \"sniper\"")]
    [InlineData("set", "levels/36/waves/1", "5", "level 37 wave 2: must be an object")]
    [InlineData("set", "levels/36/waves", "[]", "level 37: must have at least one wave")]
    [InlineData("set", "levels/36/waves", "{}", "level 37: waves must be an array")]
    [InlineData("remove", "levels/36/waves", null, "level 37: waves is missing")]
    [InlineData("set", "levels/36/minDist", "-1", "level 37: minDist must be at least 0 (found -1)")]
    [InlineData("set", "levels/36/minDist", "1e39", "level 37: minDist must be a finite number")]
    [InlineData("remove", "levels/36/minDist", null, "level 37: minDist is missing")]
    [InlineData("set", "levels/36/maxDist", "5", "level 37: maxDist must be 0 (no upper bound) or at least minDist 10 (found 5)")]
    [InlineData("set", "levels/36/maxDist", "-3", "level 37: maxDist must be 0 (no upper bound) or at least minDist 10 (found -3)")]
    [InlineData("set", "levels/36/maxDist", "null", "level 37: maxDist must be a number (found null)")]
    [InlineData("set", "levels/36/hard", "true", "level 37: unknown field \"hard\"")]
    [InlineData("replace", null, "{\"level\":37,=>{\"level\":37,\"level\":37,", "level 37: field \"level\" is given twice")]
    [InlineData("set", "levels/36/level", "36", "level 36 is listed twice (entries 36 and 37)")]
    [InlineData("set", "levels/36/level", "541", "level 37 is missing (entry 37 is level 541)")]
    [InlineData("set", "levels/36/level", "0", "entry 37: level must be at least 1 (found 0)")]
    [InlineData("set", "levels/36/level", "\"37\"", "entry 37: level must be a number")]
    [InlineData("remove", "levels/36/level", null, "entry 37: level is missing")]
    [InlineData("set", "levels/36", "[]", "entry 37: must be an object")]
    [InlineData("swap", "36/37", null, "levels out of order: level 38 is listed before level 37")]
    [InlineData("truncate", null, "530", "530 levels found, the level grid opens 540: levels 531..540 are missing")]
    [InlineData("truncate", null, "0", "0 levels found, the level grid opens 540: levels 1..540 are missing")]
    [InlineData("set", "levels", "{}", "levels must be an array")]
    [InlineData("remove", "levels", null, "the document has no \"levels\" array")]
    [InlineData("set", "note", "5", "the document: note must be a string")]
    [InlineData("set", "extra", "1", "the document: unknown field \"extra\"")]
    [InlineData("raw", null, "", "malformed JSON (line 1")]
    [InlineData("raw", null, "{ \"levels\": [", "malformed JSON (line 1")]
    [InlineData("raw", null, "{\n  \"levels\": [{\"level\": 1,}]\n}", "malformed JSON (line 2")]
    [InlineData("raw", null, "[]", "the document must be an object with a \"levels\" array")]
    public void Parse_RejectsBadContentNamingTheEntry(string op, string? path, string? value, string expected)
    {
        string json = Mutate(op, path, value);
        var log = new Logger();

        var tables = LevelTables.Parse(json, Source, log);

        // A single bad entry rejects the whole table; no partial table is handed out.
        Assert.Null(tables);
        Assert.NotEmpty(log.Recent);
        // The log may hold nothing but errors, and each must name the source, so the report can be
        // traced to its file.
        Assert.All(log.Recent, l => Assert.Equal(LogLevel.Error, l.Level));
        Assert.All(log.Recent, l => Assert.StartsWith(Source + ": ", l.Text));
        Assert.True(log.Contains(Source + ": " + expected), "logged:\n" + string.Join("\n", log.Recent.Select(l => l.Text)));
    }

    /// <summary>
    /// Shows that the fixture is valid by itself, so that a rejection in the test above comes from
    /// the mutation and not from the base document.
    /// </summary>
    [Fact]
    public void Parse_OfTheUnchangedFixtureSucceeds()
    {
        var log = new Logger();
        Assert.NotNull(LevelTables.Parse(BaseDocument().ToJsonString(), Source, log));
        Assert.DoesNotContain(log.Recent, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Parse_OfAWhollyBrokenFileLogsABoundedReport()
    {
        var doc = BaseDocument();
        // Gives each of the 540 levels one problem in its first wave.
        foreach (var level in doc["levels"]!.AsArray()) level!["waves"]![0]!["enemies"] = 0;
        var log = new Logger();

        Assert.Null(LevelTables.Parse(doc.ToJsonString(), Source, log));

        // Of the 540 problems 20 are written out and one closing line counts the other 520, which
        // makes 21 lines at most.
        Assert.InRange(log.Recent.Count, 2, 21);
        Assert.Contains(log.Recent, l => l.Text == Source + ": level 1 wave 1: enemies must be at least 1 (found 0)");
        Assert.Contains(log.Recent, l => l.Text == Source + ": 520 more problems not shown");
    }

    [Fact]
    public void Load_OfAMissingFileLogsThePathAndGivesNull()
    {
        // The random folder name makes sure that neither the folder nor the file exists.
        string path = Path.Combine(Path.GetTempPath(), "keldrun-no-such-dir-" + Guid.NewGuid().ToString("N"), "levels.json");
        var log = new Logger();

        // A file that cannot be read is reported through the log and a null result, so a caller
        // has to test for null and need not catch an exception.
        Assert.Null(LevelTables.Load(path, log));
        Assert.True(log.Contains(path + ": cannot read the level table"));
    }

    // ---- the environment check ----

    [Theory]
    [InlineData(1, 16, 4, true, null)]
    [InlineData(2, 4, 1, true, null)]                 // exactly enough points
    [InlineData(2, 4, 0, false, null)]                // snipers wanted but the environment has none: not placed, fine
    [InlineData(0, 16, 4, true, "level 0 is not in the level table (levels 1..3)")]
    [InlineData(4, 16, 4, true, "level 4 is not in the level table (levels 1..3)")]
    [InlineData(1, 0, 4, true, "level 1: the environment has no campaign spawn points")]
    [InlineData(2, 3, 4, true, "level 2 wave 2: wants 4 enemies on distinct points, the environment has 3 campaign points")]
    [InlineData(2, 16, 0, true, "level 2 wave 1: wants 1 snipers on distinct points, the environment has 0 sniper points")]
    [InlineData(3, 16, 1, true, "level 3 wave 1: wants 2 snipers on distinct points, the environment has 1 sniper points")]
    public void ValidateAgainstEnvironment_ChecksTheLevelsWavesFitThePoints(int level, int campaign, int snipers, bool allowed, string? expected)
    {
        // Level 2 spreads its demands: wave 1 needs the sniper and wave 2 the most campaign
        // points. With 3 campaign points wave 1 still fits and wave 2 is the one named; with no
        // sniper point it is wave 1.
        var tables = LevelTables.FromEntries(new[]
        {
            new LevelTableEntry(1, 10, 0, new[] { new LevelTableWave(2, 0) }),
            new LevelTableEntry(2, 10, 0, new[] { new LevelTableWave(3, 1), new LevelTableWave(4, 0) }),
            new LevelTableEntry(3, 10, 40, new[] { new LevelTableWave(1, 2) }),
        });

        // A null expectation means the level fits. The text is compared whole, so it also fixes
        // which wave is reported.
        Assert.Equal(expected, tables.ValidateAgainstEnvironment(level, campaign, snipers, allowed));
    }

    // ---- fixture ----

    private static JsonObject BaseDocument()
    {
        // Built anew on each call, so a test may change its document without touching another's.
        var levels = new JsonArray();
        for (int level = 1; level <= 540; level++)
        {
            // "level" has to stay the first property: the "replace" case searches the written text
            // for {"level":37, and would not find it in another order.
            levels.Add(new JsonObject
            {
                ["level"] = level,
                ["minDist"] = 10,
                ["maxDist"] = 0,
                ["waves"] = new JsonArray
                {
                    new JsonObject { ["enemies"] = 2, ["snipers"] = 0 },
                    new JsonObject { ["enemies"] = 3, ["snipers"] = 1 },
                },
            });
        }
        return new JsonObject { ["levels"] = levels };
    }

    /// <summary>
    /// Applies one change to a fresh fixture and returns the JSON text. Indices in a path count
    /// from 0, so levels/36 is level 37, while the expected messages count waves and entries from
    /// 1.
    /// </summary>
    private static string Mutate(string op, string? path, string? value)
    {
        // Returned as it is, since the raw cases are mostly text that could not be held as a
        // document.
        if (op == "raw") return value!;
        var doc = BaseDocument();
        switch (op)
        {
            case "replace":
            {
                // Works on the text because a JsonObject cannot hold the same property twice,
                // which is just what this case needs.
                string text = doc.ToJsonString();
                var parts = value!.Split("=>");
                // Without this check a search text that no longer occurs would leave the document
                // valid, and the test would fail far from the cause.
                Assert.Contains(parts[0], text);
                return text.Replace(parts[0], parts[1]);
            }
            case "truncate":
            {
                // Removes from the end, so the levels that remain still run from 1 without a gap;
                // 0 leaves an empty array.
                var levels = doc["levels"]!.AsArray();
                while (levels.Count > int.Parse(value!)) levels.RemoveAt(levels.Count - 1);
                break;
            }
            case "swap":
            {
                var levels = doc["levels"]!.AsArray();
                var ij = path!.Split('/').Select(int.Parse).ToArray();
                // A JsonNode can have only one parent, and assigning one that is still attached
                // throws, so detached copies are swapped in.
                var (a, b) = (levels[ij[0]]!.DeepClone(), levels[ij[1]]!.DeepClone());
                levels[ij[0]] = b;
                levels[ij[1]] = a;
                break;
            }
            case "set":
            case "remove":
            {
                // For levels/36/waves/1/enemies the loop below walks to levels, item 36, waves and
                // item 1, and the last segment, enemies, is the property to change there.
                var segments = path!.Split('/');
                JsonNode parent = doc;
                foreach (var segment in segments[..^1])
                    parent = int.TryParse(segment, out int i) ? parent[i]! : parent[segment]!;
                string key = segments[^1];
                // The value is read as JSON, so 3 is a number and "3" in quotes a string, while
                // null gives a C# null that is stored as a JSON null. A removal has no value to
                // parse.
                var node = op == "set" ? JsonNode.Parse(value!) : null;
                if (parent is JsonArray array)
                {
                    // Reached when the path ends in an index, as in levels/36, where the whole
                    // entry is replaced.
                    int i = int.Parse(key);
                    if (op == "set") array[i] = node; else array.RemoveAt(i);
                }
                else
                {
                    var obj = parent.AsObject();
                    // Setting a property that does not exist adds it, which is how the unknown
                    // field cases are made.
                    if (op == "set") obj[key] = node; else obj.Remove(key);
                }
                break;
            }
            default:
                // A mistyped operation stops here instead of returning the fixture unchanged.
                throw new ArgumentException("unknown op " + op);
        }
        return doc.ToJsonString();
    }
}

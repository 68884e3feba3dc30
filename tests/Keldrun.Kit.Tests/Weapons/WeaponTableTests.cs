/*
 * Checks how the weapon table is read from JSON and what replaces the parts that can't be used.
 * Load reads a path and Parse takes the text with a name for the messages; both return a table
 * that can be played and report trouble through the Logger. The tests go from the shipped file,
 * which must agree with the built-in table, to unusable files, single bad weapons, unknown fields
 * and broken upgrade entries. The fallback grows with the damage: one entry is replaced where
 * possible, the whole table only when nothing can be read from it.
 */
using Keldrun.Engine.Logging;
using Keldrun.Kit.Weapons;

namespace Keldrun.Kit.Tests.Weapons;

public sealed class WeaponTableTests
{
    internal static string ShippedPath()
    {
        // Climbs from the test's output folder; Parent is null at the root, which ends the loop
        // and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "weapons.json");
            // The solution file must lie beside the content folder, so a copy of the table in a
            // build output folder is not taken for the real one.
            if (File.Exists(path) && File.Exists(Path.Combine(dir.FullName, "Keldrun.sln"))) return path;
        }
        throw new FileNotFoundException("content/weapons.json not found above the test folder");
    }

    [Fact]
    public void The_shipped_table_reads_without_problems_and_matches_the_built_in_one()
    {
        var log = new Logger();
        var table = WeaponTable.Load(ShippedPath(), log);
        Assert.Equal(0, table.ProblemCount);
        // Warnings fail the test too, so an unknown field in the shipped file is caught here.
        Assert.DoesNotContain(log.Recent, l => l.Level != LogLevel.Info);
        var builtIn = WeaponTable.Defaults();
        // Compared first, so the loop below can index both arrays with the same number.
        Assert.Equal(builtIn.Weapons.Length, table.Weapons.Length);
        for (int i = 0; i < table.Weapons.Length; i++)
        {
            var (a, b) = (table.Weapons[i], builtIn.Weapons[i]);
            // A field is compared only if it is named in both tuples, so a new one has to be added
            // on both sides.
            Assert.Equal((b.Name, b.Kind, b.Clip, b.Reserve, b.Damage, b.FireInterval, b.Pellets, b.BlastRadius, b.Recoil, b.RecoilRecovery),
                (a.Name, a.Kind, a.Clip, a.Reserve, a.Damage, a.FireInterval, a.Pellets, a.BlastRadius, a.Recoil, a.RecoilRecovery));
        }
        Assert.Equal(builtIn.WeaponOrderNumber, table.WeaponOrderNumber);
        Assert.Equal(builtIn.Inventory.Length, table.Inventory.Length);
        for (int i = 0; i < table.Inventory.Length; i++)
        {
            Assert.Equal(builtIn.Inventory[i].WeaponNumber, table.Inventory[i].WeaponNumber);
            // These lists are compared item by item, so a changed level or a different length
            // fails.
            Assert.Equal(builtIn.Inventory[i].ClipSize, table.Inventory[i].ClipSize);
            Assert.Equal(builtIn.Inventory[i].DamageList, table.Inventory[i].DamageList);
            Assert.Equal(builtIn.Inventory[i].AmmoList, table.Inventory[i].AmmoList);
        }
    }

    [Theory]
    [InlineData("{ \"weapons\": [", "malformed JSON")]
    [InlineData("[1, 2, 3]", "must be an object")]
    [InlineData("{ \"weapons\": [] , \"upgrades\": [] }", "\"weapons\" must be a non-empty array")]
    public void An_unusable_file_is_logged_and_the_built_in_weapons_play(string json, string expected)
    {
        var log = new Logger();
        var table = WeaponTable.Parse(json, "weapons.json", log);
        // The message starts with the name given to Parse, which is how a reader of the log can
        // tell which file is meant.
        Assert.Contains(log.Recent, l => l.Level == LogLevel.Error && l.Text.StartsWith("weapons.json: ") && l.Text.Contains(expected));
        Assert.Equal(WeaponDefaults.Weapons().Length, table.Weapons.Length);
        Assert.Equal("Pistol", table.Weapons[0].Name);
        Assert.True(table.ProblemCount > 0);
    }

    /// <summary>
    /// The value goes in as raw JSON, so a text needs its own quotes. For "clip", "model" and
    /// "kind" the object then holds the name twice, and the later value has to reach the checks for
    /// the expected message to appear.
    /// </summary>
    private static string OneBadWeapon(string field, string value) => $$"""
        {
          "weapons": [
            { "slot": 0, "name": "Pistol", "model": "Pistol", "kind": "Gun", "clip": 20 },
            { "slot": 1, "name": "Carbine", "model": "AssaultRifle", "kind": "Gun", "clip": 40, "{{field}}": {{value}} }
          ],
          "upgrades": [ { "weapon": 0, "ammo": [1], "damage": [1], "clip": [1] } ]
        }
        """;

    [Theory]
    [InlineData("clip", "0", "\"clip\" must be a whole number 1..1000")]
    [InlineData("fireInterval", "\"fast\"", "\"fireInterval\" must be a number")]
    [InlineData("model", "\"Bazooka\"", "\"model\" must be one of")]
    [InlineData("kind", "\"Laser\"", "\"kind\" must be one of")]
    [InlineData("automatic", "3", "\"automatic\" must be true or false")]
    [InlineData("recoilRecovery", "0", "\"recoilRecovery\" must be a number 0.5..100")]
    public void A_bad_value_names_the_weapon_and_the_field_and_that_weapon_keeps_its_built_in_values(string field, string value, string expected)
    {
        var log = new Logger();
        var table = WeaponTable.Parse(OneBadWeapon(field, value), "weapons.json", log);
        Assert.Contains(log.Recent, l => l.Text.Contains("weapons[1] (Carbine)") && l.Text.Contains(expected));
        // The neighbouring weapon keeps its value from the file: a bad entry doesn't spoil the
        // others.
        Assert.Equal(20, table.Weapons[0].Clip);
        // One bad field discards the other values of its entry as well, so the clip is the
        // built-in one; only the name is still taken from the file.
        Assert.Equal(WeaponDefaults.Weapons()[1].Clip, table.Weapons[1].Clip);
        Assert.Equal("Carbine", table.Weapons[1].Name);
    }

    [Fact]
    public void A_bad_weapon_in_a_slot_past_the_built_in_ones_gets_the_plain_built_in_values()
    {
        // slot 6 has no built-in weapon; a launcher without a blast radius must not stay a launcher
        var slots = string.Join(",\n", Enumerable.Range(0, 6).Select(i => $$"""{ "slot": {{i}}, "name": "W{{i}}" }"""));
        var json = $$"""
            {
              "weapons": [ {{slots}},
                { "slot": 6, "name": "Mortar", "model": "RocketLauncher", "kind": "Rocket", "clip": 3 } ],
              "upgrades": [ { "weapon": 0, "ammo": [1], "damage": [1], "clip": [1] } ]
            }
            """;
        var log = new Logger();
        var table = WeaponTable.Parse(json, "weapons.json", log);
        Assert.Contains(log.Recent, l => l.Text.Contains("weapons[6] (Mortar): \"blastRadius\" must be above 0"));
        var mortar = table.Weapons[6];
        // A fresh WeaponStats holds the plain values that serve where no built-in weapon exists
        // for the slot.
        var plain = new WeaponStats();
        // Slot and name stay from the file; kind, model and clip are replaced, including the valid
        // clip of 3.
        Assert.Equal((6, "Mortar", plain.Kind, plain.Model, plain.Clip), (mortar.Slot, mortar.Name, mortar.Kind, mortar.Model, mortar.Clip));
    }

    [Fact]
    public void Unknown_fields_are_warned_about_and_ignored()
    {
        var log = new Logger();
        var table = WeaponTable.Parse(OneBadWeapon("reloadTme", "2"), "weapons.json", log);
        Assert.Contains(log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains("unknown field \"reloadTme\""));
        // Unlike a bad value, an unknown field leaves the entry in use, so its clip of 40 stays.
        Assert.Equal(40, table.Weapons[1].Clip);
    }

    [Fact]
    public void A_broken_upgrade_entry_falls_back_to_the_built_in_entry()
    {
        // Entry 0 is valid, entry 1 has a negative damage, and entry 2 names weapon 7 where only
        // slots 0 and 1 exist.
        const string json = """
            {
              "weapons": [ { "slot": 0, "name": "Pistol" }, { "slot": 1, "name": "Rifle" } ],
              "upgrades": [
                { "weapon": 0, "ammo": [1], "damage": [1], "clip": [1] },
                { "weapon": 0, "ammo": [10, 20], "damage": [5, -6], "clip": [3, 4] },
                { "weapon": 7, "ammo": [1], "damage": [1], "clip": [1] }
              ]
            }
            """;
        var log = new Logger();
        var table = WeaponTable.Parse(json, "weapons.json", log);
        // The path gives the entry and then the position in its list: damage[1] is the -6.
        Assert.Contains(log.Recent, l => l.Text.Contains("upgrades[1].damage[1]: must be a whole number of at least 0"));
        Assert.Contains(log.Recent, l => l.Text.Contains("upgrades[2]: \"weapon\" must be a slot 0..1"));
        // The whole list comes from the built-in entry; the valid 5 beside the -6 is not kept.
        Assert.Equal(WeaponDefaults.Inventory()[1].DamageList, table.Inventory[1].DamageList);
        Assert.Equal(3, table.Inventory.Length);
        // Replaced entries must also name a slot of this two-weapon table, as the number is used
        // to index the weapons.
        Assert.All(table.Inventory, e => Assert.InRange(e.WeaponNumber, 0, 1));
    }

    [Fact]
    public void A_missing_file_is_logged_and_the_built_in_weapons_play()
    {
        var log = new Logger();
        // The folder doesn't exist either, so the read fails without the test having to create or
        // delete anything.
        var table = WeaponTable.Load(Path.Combine(Path.GetTempPath(), "keldrun-no-such-dir", "weapons.json"), log);
        Assert.Contains(log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains("cannot read the weapon table"));
        // Load must return the built-in table here and not let the read error escape to its
        // caller.
        Assert.Equal(WeaponDefaults.Weapons().Length, table.Weapons.Length);
    }
}

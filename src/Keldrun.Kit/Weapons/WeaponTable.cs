/*
 * Turns the weapon file into a checked table, or builds one from WeaponDefaults. Shipped loads the
 * file on first use and hands out copies; Load reads the text and passes it to Parse, which walks
 * the JSON through one reader per section. The weapons come first, because their count sets the
 * slot range that the order list, the first weapon and the upgrades are checked against. Readers
 * report through a callback that logs and counts, then return something usable, so the finished
 * table has a weapon in each slot and slot references that stay in range.
 */
using System.Text.Json;
using Keldrun.Engine.Logging;
using Keldrun.Kit.Art;

namespace Keldrun.Kit.Weapons;

/// <summary>
/// The weapon set's numbers: each slot's stats, the weapon-order table that turns "MyWeapon"
/// into a slot, the first weapon, the upgrade table and the knife. Read from
/// content/weapons.json; whatever part of the file is unusable is logged with the file name
/// and where, and that part falls back to <see cref="WeaponDefaults"/>, so a broken file
/// never stops the game.
/// </summary>
public sealed class WeaponTable
{
    /// <summary>
    /// Stays private to Shipped, which gives callers a copy, so changes made during play do not
    /// reach the cached table.
    /// </summary>
    private static WeaponTable? _shipped;
    /// <summary>
    /// Held across both the load and the copy, so two threads asking at once read the file and log
    /// its problems just once.
    /// </summary>
    private static readonly object ShippedGate = new();

    /// <summary>
    /// Indexed by slot; in a parsed table Weapons[s].Slot equals s. The property cannot be
    /// reassigned, but the array and its entries can still be changed.
    /// </summary>
    public WeaponStats[] Weapons { get; }
    /// <summary>
    /// Indexed by weapon number, with the slot as value. In the built-in table, number 3 gives slot
    /// 2, the shotgun.
    /// </summary>
    public int[] WeaponOrderNumber { get; }
    public int FirstWeapon { get; }
    public WeaponInventoryProperties[] Inventory { get; }
    public MeleeStats Melee { get; }
    /// <summary>Problems found while reading (each was logged).</summary>
    public int ProblemCount { get; }

    /// <summary>
    /// Keeps the arrays it is given and checks nothing. Callers must pass slot references already
    /// in range, and arrays no other table uses.
    /// </summary>
    public WeaponTable(WeaponStats[] weapons, int[] weaponOrderNumber, int firstWeapon, WeaponInventoryProperties[] inventory,
        MeleeStats melee, int problems = 0)
    {
        Weapons = weapons;
        WeaponOrderNumber = weaponOrderNumber;
        FirstWeapon = firstWeapon;
        Inventory = inventory;
        Melee = melee;
        ProblemCount = problems;
    }

    public static WeaponTable Defaults() =>
        new(WeaponDefaults.Weapons(), WeaponDefaults.WeaponOrderNumber(), WeaponDefaults.Pistol, WeaponDefaults.Inventory(), WeaponDefaults.Melee());

    /// <summary>
    /// Built from the program's own folder, so the current working directory does not matter.
    /// </summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "weapons.json");

    /// <summary>The table shipped with the game, read once per process (a fresh copy each call).</summary>
    public static WeaponTable Shipped(Logger log)
    {
        lock (ShippedGate)
        {
            // Only the first call reads the file and uses its logger; later edits to the file have
            // no effect until the process restarts.
            _shipped ??= Load(DefaultPath, log);
            return _shipped.Copy();
        }
    }

    /// <summary>
    /// Copies deeply enough that upgrades or tuning applied to one copy leave the others alone.
    /// </summary>
    public WeaponTable Copy()
    {
        var w = new WeaponStats[Weapons.Length];
        // A memberwise clone is enough here: the fields are numbers, flags, enums and an immutable
        // string.
        for (int i = 0; i < w.Length; i++) w[i] = Weapons[i].Clone();
        var inv = new WeaponInventoryProperties[Inventory.Length];
        // The constructor puts the values into new lists, so the copies do not share them.
        for (int i = 0; i < inv.Length; i++)
            inv[i] = new WeaponInventoryProperties(Inventory[i].WeaponNumber, Inventory[i].AmmoList, Inventory[i].DamageList, Inventory[i].ClipSize);
        return new WeaponTable(w, (int[])WeaponOrderNumber.Clone(), FirstWeapon, inv, Melee.Clone(), ProblemCount);
    }

    /// <summary>
    /// A missing file or folder is an IOException and an empty path an ArgumentException, so both
    /// end in the built-in table. Exceptions outside the four listed kinds still reach the caller.
    /// </summary>
    public static WeaponTable Load(string path, Logger log)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"{path}: cannot read the weapon table ({ex.GetType().Name}: {ex.Message}); using the built-in weapons");
            return Defaults();
        }
        return Parse(json, Path.GetFileName(path), log);
    }

    /// <summary>
    /// Names here are the ones WarnUnknown accepts without a warning. "note" is listed although
    /// nothing reads it, so a file can carry a remark.
    /// </summary>
    private static readonly string[] RootFields = { "note", "firstWeapon", "weaponOrder", "weapons", "upgrades", "melee" };
    /// <summary>
    /// Must match the names ReadWeapon asks for. A field read there but missing here would still
    /// work, yet be reported as ignored.
    /// </summary>
    private static readonly string[] WeaponFields =
    {
        "slot", "name", "model", "kind", "automatic", "fireInterval", "clip", "reserve", "reloadTime", "damage", "range",
        "pellets", "spread", "aimSpread", "spreadPerShot", "maxSpread", "spreadRecovery", "recoil", "recoilRecovery", "zoomFov", "scope",
        "meleeWhenEmpty", "adAmmo", "tracerEvery", "blastRadius", "blastDamage", "throwSpeed", "fuse",
    };
    private static readonly string[] UpgradeFields = { "weapon", "ammo", "damage", "clip" };
    private static readonly string[] MeleeFields = { "damage", "range", "duration", "hitTime" };

    /// <summary>Reads a weapon table; every problem is logged as "source: where: what".</summary>
    public static WeaponTable Parse(string json, string sourceName, Logger log)
    {
        int problems = 0;
        // Passed to the readers as their callback, so each call adds to the count of this one
        // parse. Lines logged directly, such as unknown fields and notes about a fallback, are not
        // counted.
        void Problem(string text)
        {
            problems++;
            log.Error(sourceName + ": " + text);
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            Problem($"malformed JSON (line {(ex.LineNumber ?? 0) + 1}, byte {(ex.BytePositionInLine ?? 0) + 1}); using the built-in weapons");
            var d = Defaults();
            // ProblemCount is set only in the constructor, so the defaults are wrapped again to
            // carry the count.
            return new WeaponTable(d.Weapons, d.WeaponOrderNumber, d.FirstWeapon, d.Inventory, d.Melee, problems);
        }

        // The elements are readable only until the document is disposed. The readers copy out
        // numbers and strings, so the returned table does not depend on it.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Problem("the document must be an object with \"weapons\" and \"upgrades\"; using the built-in weapons");
                var d = Defaults();
                return new WeaponTable(d.Weapons, d.WeaponOrderNumber, d.FirstWeapon, d.Inventory, d.Melee, problems);
            }
            WarnUnknown(root, RootFields, "the document", log, sourceName);

            var weapons = ReadWeapons(root, Problem, log, sourceName);
            // At least 1, since an empty or unusable list yields the six built-in weapons. A file
            // with three weapons allows slots 0..2 everywhere below.
            int slots = weapons.Length;

            int[] order = WeaponDefaults.WeaponOrderNumber();
            if (root.TryGetProperty("weaponOrder", out var orderEl))
            {
                var read = ReadIntList(orderEl, "weaponOrder", 0, slots - 1, Problem);
                // A null list was already reported by ReadIntList, so only the empty list needs
                // its own message.
                if (read != null && read.Count > 0) order = read.ToArray();
                else if (read != null) Problem("weaponOrder: the list is empty; using the built-in order");
            }
            // Matters for the built-in order when the file has fewer weapons: with three slots,
            // 0,0,1,2,3,4,5 becomes 0,0,1,2,0,0,0. A list from the file was range-checked already.
            for (int i = 0; i < order.Length; i++)
                if (order[i] >= slots) { order[i] = 0; }

            int first = WeaponDefaults.Pistol;
            if (root.TryGetProperty("firstWeapon", out var firstEl))
            {
                if (firstEl.ValueKind == JsonValueKind.Number && firstEl.TryGetInt32(out int f) && f >= 0 && f < slots) first = f;
                else Problem($"firstWeapon: must be a slot 0..{slots - 1}; using slot {first}");
            }
            if (first >= slots) first = 0;

            var inventory = ReadUpgrades(root, slots, Problem, log, sourceName);
            var melee = ReadMelee(root, Problem, log, sourceName);
            return new WeaponTable(weapons, order, first, inventory, melee, problems);
        }
    }

    /// <summary>
    /// The array's length fixes the number of slots, and each weapon goes where its "slot" says,
    /// whatever its position. Gaps left by rejected or duplicate entries are filled at the end.
    /// </summary>
    private static WeaponStats[] ReadWeapons(JsonElement root, Action<string> problem, Logger log, string source)
    {
        var defaults = WeaponDefaults.Weapons();
        if (!root.TryGetProperty("weapons", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
        {
            problem("\"weapons\" must be a non-empty array of weapons; using the built-in weapons");
            return defaults;
        }
        int n = list.GetArrayLength();
        var result = new WeaponStats?[n];
        int index = 0;
        foreach (var el in list.EnumerateArray())
        {
            string where = $"weapons[{index}]";
            // Null means that no usable slot was given. Otherwise the Slot lies in 0..n-1, which
            // makes the indexing below valid.
            var w = ReadWeapon(el, where, n, defaults, problem, log, source);
            if (w != null)
            {
                // A duplicate also leaves a gap elsewhere: with slots 0, 1, 1 the third weapon is
                // dropped and slot 2 gets the built-in shotgun.
                if (result[w.Slot] != null) problem($"{where} ({w.Name}): slot {w.Slot} is given twice; the first one stays");
                else result[w.Slot] = w;
            }
            index++;
        }
        var final = new WeaponStats[n];
        for (int s = 0; s < n; s++)
        {
            if (result[s] != null) { final[s] = result[s]!; continue; }
            var fallback = s < defaults.Length ? defaults[s] : defaults[0].Clone();
            fallback.Slot = s;
            problem($"slot {s} has no usable weapon; it gets the built-in {fallback.Name}");
            final[s] = fallback;
        }
        return final;
    }

    /// <summary>
    /// Returns null only when the element is no object or lacks a valid slot. A bad value in
    /// another field yields the built-in weapon for that slot instead.
    /// </summary>
    private static WeaponStats? ReadWeapon(JsonElement el, string where, int slots, WeaponStats[] defaults, Action<string> problem,
        Logger log, string source)
    {
        if (el.ValueKind != JsonValueKind.Object)
        {
            problem($"{where}: must be an object");
            return null;
        }
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for a fraction such as 1.5.
        if (!el.TryGetProperty("slot", out var slotEl) || slotEl.ValueKind != JsonValueKind.Number || !slotEl.TryGetInt32(out int slot)
            || slot < 0 || slot >= slots)
        {
            problem($"{where}: \"slot\" must be a whole number 0..{slots - 1} (one weapon per slot)");
            return null;
        }
        // A missing or non-text name is not a problem; the weapon is then called "slot 3", for
        // example.
        string name = el.TryGetProperty("name", out var nameEl) && nameEl.ValueKind == JsonValueKind.String ? nameEl.GetString()! : "slot " + slot;
        where = $"{where} ({name})";
        WarnUnknown(el, WeaponFields, where, log, source);

        // Fields absent from the file keep these starting values: slot 2 without "pellets" stays
        // at 9, while slot 6 gets the plain 1. The clone leaves defaults[slot] unspoiled for the
        // fallback below.
        var w = slot < defaults.Length ? defaults[slot].Clone() : new WeaponStats();
        w.Slot = slot;
        w.Name = name;
        bool ok = true;
        // Only marks the weapon as failed and lets reading go on, so one run reports all its bad
        // fields.
        void Bad(string field, string what)
        {
            ok = false;
            problem($"{where}: \"{field}\" {what}");
        }

        if (el.TryGetProperty("model", out var modelEl))
        {
            // The match is case-sensitive: the enum's exact spelling is needed.
            if (modelEl.ValueKind == JsonValueKind.String && Enum.TryParse<WeaponModelKind>(modelEl.GetString(), false, out var m)) w.Model = m;
            else Bad("model", "must be one of " + string.Join(", ", Enum.GetNames<WeaponModelKind>()));
        }
        if (el.TryGetProperty("kind", out var kindEl))
        {
            if (kindEl.ValueKind == JsonValueKind.String && Enum.TryParse<WeaponKind>(kindEl.GetString(), false, out var k)) w.Kind = k;
            else Bad("kind", "must be one of " + string.Join(", ", Enum.GetNames<WeaponKind>()));
        }
        // This and the calls below write straight into w by reference. An absent field leaves its
        // value alone, and a bad one goes through Bad.
        Bool(el, "automatic", ref w.Automatic, Bad);
        Bool(el, "scope", ref w.Scope, Bad);
        Bool(el, "meleeWhenEmpty", ref w.MeleeWhenEmpty, Bad);
        Float(el, "fireInterval", ref w.FireInterval, 0.03f, 10f, Bad);
        Int(el, "clip", ref w.Clip, 1, 1000, Bad);
        Int(el, "reserve", ref w.Reserve, 0, 10000, Bad);
        Float(el, "reloadTime", ref w.ReloadTime, 0f, 20f, Bad);
        Float(el, "damage", ref w.Damage, 0f, 100000f, Bad);
        Float(el, "range", ref w.Range, 0f, 100000f, Bad);
        Int(el, "pellets", ref w.Pellets, 1, 32, Bad);
        Float(el, "spread", ref w.Spread, 0f, 45f, Bad);
        Float(el, "aimSpread", ref w.AimSpread, 0f, 45f, Bad);
        Float(el, "spreadPerShot", ref w.SpreadPerShot, 0f, 45f, Bad);
        Float(el, "maxSpread", ref w.MaxSpread, 0f, 45f, Bad);
        Float(el, "spreadRecovery", ref w.SpreadRecovery, 0f, 1000f, Bad);
        Float(el, "recoil", ref w.Recoil, 0f, 45f, Bad);
        Float(el, "recoilRecovery", ref w.RecoilRecovery, 0.5f, 100f, Bad);
        Float(el, "zoomFov", ref w.ZoomFov, 1f, 120f, Bad);
        Int(el, "adAmmo", ref w.AdAmmo, 0, 10000, Bad);
        Int(el, "tracerEvery", ref w.TracerEvery, 0, 100, Bad);
        Float(el, "blastRadius", ref w.BlastRadius, 0f, 100f, Bad);
        Float(el, "blastDamage", ref w.BlastDamage, 0f, 100000f, Bad);
        Float(el, "throwSpeed", ref w.ThrowSpeed, 0f, 200f, Bad);
        Float(el, "fuse", ref w.Fuse, 0.1f, 60f, Bad);
        // Has to follow the reading of both fields, as it tests the merged result. A Rocket in
        // slot 4 without "blastRadius" passes with the built-in 6; one in slot 0 inherits the
        // pistol's 0 and fails.
        if (w.Kind != WeaponKind.Gun && w.BlastRadius <= 0f) Bad("blastRadius", "must be above 0 for a " + w.Kind);
        if (!ok)
        {
            // past the built-in slots the plain weapon stands in, not the half-read one (a launcher with no blast)
            var fallback = slot < defaults.Length ? defaults[slot] : new WeaponStats();
            // Logged directly, not through problem, because the fields that caused it were already
            // counted.
            log.Error($"{source}: {where}: keeps the built-in values of slot {slot}");
            fallback.Slot = slot;
            fallback.Name = name;
            return fallback;
        }
        return w;
    }

    /// <summary>
    /// Keeps the file's positions, since the index is the weapon number: a bad entry is replaced in
    /// place, not skipped, or all later ones would shift.
    /// </summary>
    private static WeaponInventoryProperties[] ReadUpgrades(JsonElement root, int slots, Action<string> problem, Logger log, string source)
    {
        var defaults = WeaponDefaults.Inventory();
        if (!root.TryGetProperty("upgrades", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
        {
            problem("\"upgrades\" must be a non-empty array (entry 0 is a placeholder); using the built-in upgrade table");
            return Clamp(defaults, slots);
        }
        var result = new WeaponInventoryProperties[list.GetArrayLength()];
        int i = 0;
        foreach (var el in list.EnumerateArray())
        {
            string where = $"upgrades[{i}]";
            WeaponInventoryProperties? entry = null;
            if (el.ValueKind != JsonValueKind.Object) problem($"{where}: must be an object");
            else
            {
                WarnUnknown(el, UpgradeFields, where, log, source);
                bool ok = true;
                int weapon = 0;
                if (!el.TryGetProperty("weapon", out var wEl) || wEl.ValueKind != JsonValueKind.Number || !wEl.TryGetInt32(out weapon)
                    || weapon < 0 || weapon >= slots)
                {
                    problem($"{where}: \"weapon\" must be a slot 0..{slots - 1}");
                    ok = false;
                }
                // The lists are read even when "weapon" was bad, so their problems show up in the
                // same run. A clip must hold at least 1; ammunition and damage may be 0.
                var ammo = UpgradeList(el, "ammo", where, 0, problem);
                var damage = UpgradeList(el, "damage", where, 0, problem);
                var clip = UpgradeList(el, "clip", where, 1, problem);
                if (ok && ammo != null && damage != null && clip != null)
                    entry = new WeaponInventoryProperties(weapon, ammo, damage, clip);
            }
            if (entry == null)
            {
                entry = i < defaults.Length ? defaults[i] : new WeaponInventoryProperties(0, new[] { 0 }, new[] { 0 }, new[] { 1 });
                // A built-in entry may name a slot this file does not have, such as 5 when there
                // are only three weapons.
                if (entry.WeaponNumber >= slots) entry.WeaponNumber = 0;
                log.Error($"{source}: {where}: uses the built-in upgrade entry");
            }
            result[i++] = entry;
        }
        return result;
    }

    /// <summary>
    /// Changes the entries in place and returns the same array, which is fine for the freshly built
    /// defaults it is given.
    /// </summary>
    private static WeaponInventoryProperties[] Clamp(WeaponInventoryProperties[] entries, int slots)
    {
        foreach (var e in entries) if (e.WeaponNumber >= slots) e.WeaponNumber = 0;
        return entries;
    }

    /// <summary>
    /// Null means the problem has been reported, so the caller only has to drop the entry.
    /// </summary>
    private static List<int>? UpgradeList(JsonElement el, string field, string where, int min, Action<string> problem)
    {
        if (!el.TryGetProperty(field, out var listEl))
        {
            problem($"{where}: \"{field}\" is missing (a list with one value per upgrade level)");
            return null;
        }
        // int.MaxValue stands for no upper limit, and ReadIntList words its message to suit.
        var list = ReadIntList(listEl, $"{where}.{field}", min, int.MaxValue, problem);
        if (list != null && list.Count == 0)
        {
            problem($"{where}: \"{field}\" is empty");
            return null;
        }
        return list;
    }

    private static MeleeStats ReadMelee(JsonElement root, Action<string> problem, Logger log, string source)
    {
        var m = WeaponDefaults.Melee();
        // Unlike weapons and upgrades, the knife section is optional: leaving it out reports
        // nothing.
        if (!root.TryGetProperty("melee", out var el)) return m;
        if (el.ValueKind != JsonValueKind.Object)
        {
            problem("\"melee\" must be an object; the knife keeps its built-in values");
            return m;
        }
        WarnUnknown(el, MeleeFields, "melee", log, source);
        bool ok = true;
        void Bad(string field, string what)
        {
            ok = false;
            problem($"melee: \"{field}\" {what}");
        }
        // Reads into a copy so that one bad field gives back the untouched m, not a mix of both.
        var read = m.Clone();
        Float(el, "damage", ref read.Damage, 0f, 100000f, Bad);
        Float(el, "range", ref read.Range, 0.1f, 20f, Bad);
        Float(el, "duration", ref read.Duration, 0.05f, 5f, Bad);
        Float(el, "hitTime", ref read.HitTime, 0f, 5f, Bad);
        // Compares the merged values: a file giving only a duration of 0.1 fails, because the
        // built-in hit time of 0.16 would fall after the swing.
        if (read.HitTime > read.Duration) Bad("hitTime", "must not be later than \"duration\"");
        return ok ? read : m;
    }

    /// <summary>
    /// One bad element rejects the whole list, since dropping it would shift the later values to
    /// other indexes. Reading stops there, so only the first bad element is reported. An empty
    /// array gives an empty list, which callers judge themselves.
    /// </summary>
    private static List<int>? ReadIntList(JsonElement el, string where, int min, int max, Action<string> problem)
    {
        if (el.ValueKind != JsonValueKind.Array)
        {
            problem($"{where}: must be a list of whole numbers");
            return null;
        }
        var list = new List<int>(el.GetArrayLength());
        int i = 0;
        foreach (var v in el.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n < min || n > max)
            {
                problem(max == int.MaxValue
                    ? $"{where}[{i}]: must be a whole number of at least {min}"
                    : $"{where}[{i}]: must be a whole number {min}..{max}");
                return null;
            }
            list.Add(n);
            i++;
        }
        return list;
    }

    /// <summary>
    /// Changes value only on success; an absent field is no error. Both limits are allowed values.
    /// </summary>
    private static void Int(JsonElement el, string field, ref int value, int min, int max, Action<string, string> bad)
    {
        if (!el.TryGetProperty(field, out var v)) return;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= min && n <= max) value = n;
        else bad(field, $"must be a whole number {min}..{max}");
    }

    /// <summary>
    /// The finite test and the limits apply to the double, before it is narrowed to float.
    /// </summary>
    private static void Float(JsonElement el, string field, ref float value, float min, float max, Action<string, string> bad)
    {
        if (!el.TryGetProperty(field, out var v)) return;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) && d >= min && d <= max) value = (float)d;
        else bad(field, $"must be a number {min}..{max}");
    }

    /// <summary>
    /// JSON has separate kinds for true and false, so both are tested; the text "true" or the
    /// number 1 is refused.
    /// </summary>
    private static void Bool(JsonElement el, string field, ref bool value, Action<string, string> bad)
    {
        if (!el.TryGetProperty(field, out var v)) return;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) value = v.GetBoolean();
        else bad(field, "must be true or false");
    }

    /// <summary>
    /// The element must be an object, as EnumerateObject throws otherwise; callers check that
    /// first. Names compare case-sensitively, so "Damage" draws a warning and the weapon keeps its
    /// built-in damage.
    /// </summary>
    private static void WarnUnknown(JsonElement el, string[] known, string where, Logger log, string source)
    {
        foreach (var p in el.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0)
                log.Warning($"{source}: {where}: unknown field \"{p.Name}\" is ignored");
    }
}

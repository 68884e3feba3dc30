/*
 * Turns the economy JSON into one Economy object made of three parts: item store, level-end
 * rewards and weapon shop. Load reads the text and hands it to Parse, which checks the document's
 * outer shape and then gives each part present to a private Reader. The Reader gathers a part's
 * problems in one shared list and accepts the part only if that list stays empty. One bad part
 * therefore falls back to its shipped values while the others keep what the file says. Text that
 * can't be read or parsed gives the shared Default.
 */
using System.Text.Json;
using Keldrun.Engine.Logging;
using Keldrun.Game.Items;

namespace Keldrun.Game.State;

/// <summary>What a level end and a share earn.</summary>
/// <param name="SoldierValueMin">Lowest coins a soldier is worth at one level end.</param>
/// <param name="SoldierValueMax">Highest, included.</param>
public sealed record LevelEndRewards(int SoldierValueMin, int SoldierValueMax, int ShareReward)
{
    public static LevelEndRewards Default { get; } = new(20, 24, 100);
}

/// <summary>
/// The coin economy a designer tunes, from content/economy.json: the item store's packs and
/// prices, and the level end's rewards. Every value is checked; a part that is wrong is
/// logged with the file and the field, and its shipped values stand in.
/// </summary>
public sealed class Economy
{
    /// <summary>
    /// Upper bounds, included in the allowed range. They are applied only while the file is parsed;
    /// building a record or an Economy directly does not check them.
    /// </summary>
    public const int MaxPacksPerTab = 3;
    public const int MaxPrice = 1_000_000;
    public const int MaxPackItems = 99;
    public const int MaxSoldierValue = 1000;
    public const int MaxShareReward = 100_000;
    public const int MaxWeapons = 99;

    /// <summary>
    /// The initialisers make an Economy whole even when a caller sets only some parts.
    /// </summary>
    public ItemStoreCatalog Store { get; init; } = ItemStoreCatalog.Default;
    public LevelEndRewards LevelEnd { get; init; } = LevelEndRewards.Default;
    public WeaponShopTable WeaponShop { get; init; } = WeaponShopTable.Default;

    public static Economy Default { get; } = new();

    /// <summary>
    /// Built from the application's own folder, so the working directory at launch does not matter.
    /// </summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "economy.json");

    /// <summary>Reads the file; the shipped values for whatever cannot be read, with the reason logged.</summary>
    public static Economy Load(string path, Logger log)
    {
        string json;
        // Only failures to reach or read the file are caught here, a missing file among them as an
        // IOException. Anything else goes on to the caller.
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"{path}: cannot read the economy ({ex.GetType().Name}: {ex.Message}); using the shipped prices and rewards");
            return Default;
        }
        return Parse(json, path, log);
    }

    /// <summary>
    /// Malformed JSON or a root that is not an object is logged and gives Default instead of an
    /// exception. A part that is simply absent takes its shipped values with nothing logged.
    /// </summary>
    public static Economy Parse(string json, string sourceName, Logger log)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            log.Error($"{sourceName}: malformed JSON (line {(ex.LineNumber ?? 0) + 1}); using the shipped prices and rewards");
            return Default;
        }
        // The parts copy their numbers into their own lists and arrays, so nothing returned
        // depends on the document once it is disposed.
        using (doc)
        {
            var root = doc.RootElement;
            // This must come before the property lookups, because TryGetProperty throws on an
            // element that is not an object.
            if (root.ValueKind != JsonValueKind.Object)
            {
                log.Error($"{sourceName}: the document must be an object; using the shipped prices and rewards");
                return Default;
            }
            var reader = new Reader(sourceName, log);
            // "note" is accepted and not used, which leaves room for a remark in the file.
            reader.Unknown(root, "", "note", "itemStore", "levelEnd", "weaponShop");
            return new Economy
            {
                Store = root.TryGetProperty("itemStore", out var store) ? reader.Store(store) : ItemStoreCatalog.Default,
                LevelEnd = root.TryGetProperty("levelEnd", out var end) ? reader.LevelEnd(end) : LevelEndRewards.Default,
                WeaponShop = root.TryGetProperty("weaponShop", out var shop) ? reader.WeaponShop(shop) : WeaponShopTable.Default,
            };
        }
    }

    /// <summary>Collects the problems of one part and logs them together.</summary>
    private sealed class Reader(string source, Logger log)
    {
        /// <summary>
        /// Shared by the part readers, each of which clears it first, so they must run one after
        /// another and not nested.
        /// </summary>
        private readonly List<string> _problems = new();

        /// <summary>
        /// Warns straight to the log and adds no problem, so an extra field alone does not reject a
        /// part. A misspelt required field gives this warning and also a "missing" problem.
        /// </summary>
        public void Unknown(JsonElement obj, string where, params string[] known)
        {
            foreach (var p in obj.EnumerateObject())
                if (Array.IndexOf(known, p.Name) < 0) log.Warning($"{source}: {where}{p.Name}: unknown field, ignored");
        }

        public ItemStoreCatalog Store(JsonElement e)
        {
            _problems.Clear();
            if (e.ValueKind != JsonValueKind.Object) return Fallback("itemStore", "must be an object", ItemStoreCatalog.Default);
            Unknown(e, "itemStore.", "medicKits", "airStrikes", "armourPrice");
            var medic = Packs(e, "medicKits");
            var air = Packs(e, "airStrikes");
            int armour = Int(e, "itemStore.", "armourPrice", 0, MaxPrice);
            // All or nothing: one bad pack price discards both pack lists and the armour price, so
            // shipped and edited prices never mix within the store.
            if (_problems.Count > 0) return Fallback("itemStore", string.Join("; ", _problems), ItemStoreCatalog.Default);
            return new ItemStoreCatalog { MedicKits = medic, AirStrikes = air, ArmourPrice = armour };
        }

        public LevelEndRewards LevelEnd(JsonElement e)
        {
            _problems.Clear();
            if (e.ValueKind != JsonValueKind.Object) return Fallback("levelEnd", "must be an object", LevelEndRewards.Default);
            Unknown(e, "levelEnd.", "soldierValueMin", "soldierValueMax", "shareReward");
            int min = Int(e, "levelEnd.", "soldierValueMin", 1, MaxSoldierValue);
            int max = Int(e, "levelEnd.", "soldierValueMax", 1, MaxSoldierValue);
            int share = Int(e, "levelEnd.", "shareReward", 0, MaxShareReward);
            // Compared only when the numbers are sound. If soldierValueMax were missing, Int would
            // return 1, and a minimum of 20 would be reported as above it, a second and misleading
            // problem.
            if (_problems.Count == 0 && min > max) _problems.Add($"levelEnd.soldierValueMin ({min}) is above levelEnd.soldierValueMax ({max})");
            if (_problems.Count > 0) return Fallback("levelEnd", string.Join("; ", _problems), LevelEndRewards.Default);
            return new LevelEndRewards(min, max, share);
        }

        public WeaponShopTable WeaponShop(JsonElement e)
        {
            _problems.Clear();
            if (e.ValueKind != JsonValueKind.Object) return Fallback("weaponShop", "must be an object", WeaponShopTable.Default);
            Unknown(e, "weaponShop.", "initialLevel", "finalLevel", "weapons");
            int initial = Int(e, "weaponShop.", "initialLevel", 0, WeaponShopTable.BarLevels);
            // Starts at 1, not 0, and also sets how long each upgrade price list must be.
            int final = Int(e, "weaponShop.", "finalLevel", 1, WeaponShopTable.BarLevels);
            if (_problems.Count == 0 && initial > final) _problems.Add($"weaponShop.initialLevel ({initial}) is above weaponShop.finalLevel ({final})");
            var offers = new List<WeaponOffer>();
            if (!e.TryGetProperty("weapons", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
                _problems.Add("weaponShop.weapons must be a list of weapons");
            else
            {
                int i = 0;
                foreach (var w in list.EnumerateArray())
                {
                    string at = $"weaponShop.weapons[{i++}].";
                    if (w.ValueKind != JsonValueKind.Object)
                    {
                        _problems.Add(at.TrimEnd('.') + " must be an object");
                        // Skipped because the field readers need an object; the problem just added
                        // already rejects the part.
                        continue;
                    }
                    Unknown(w, at, "weapon", "price", "clipsize", "damage", "stability");
                    int number = Int(w, at, "weapon", 1, MaxWeapons);
                    // Checked before this offer is added, or it would match itself.
                    if (offers.Exists(o => o.Weapon == number)) _problems.Add($"{at}weapon {number} is listed twice");
                    offers.Add(new WeaponOffer(number, Int(w, at, "price", 0, MaxPrice),
                        Prices(w, at, "clipsize", final), Prices(w, at, "damage", final), Prices(w, at, "stability", final)));
                }
                if (!offers.Exists(o => o.Weapon == WeaponOwnership.StartingWeapon))
                    _problems.Add($"weaponShop.weapons has no weapon {WeaponOwnership.StartingWeapon} (the starting weapon)");
            }
            if (_problems.Count > 0) return Fallback("weaponShop", string.Join("; ", _problems), WeaponShopTable.Default);
            // Offers end up in ascending weapon number, whatever order the file lists them in.
            offers.Sort((a, b) => a.Weapon.CompareTo(b.Weapon));
            return new WeaponShopTable { InitialLevel = initial, FinalLevel = final, Weapons = offers };
        }

        /// <summary>An upgrade price list: one price a level, levels 0 to the final one.</summary>
        private int[] Prices(JsonElement obj, string at, string name, int final)
        {
            if (!obj.TryGetProperty(name, out var list) || list.ValueKind != JsonValueKind.Array)
            {
                _problems.Add($"{at}{name} must be a list of prices");
                return Array.Empty<int>();
            }
            // Level 0 has a price too: a final level of 4 needs five entries.
            if (list.GetArrayLength() != final + 1)
                _problems.Add($"{at}{name} has {list.GetArrayLength()} prices; it needs one a level, 0 to {final}");
            var prices = new List<int>();
            int i = 0;
            foreach (var v in list.EnumerateArray())
            {
                // The kind is tested first because TryGetInt32 throws on anything but a number. A
                // fraction such as 12.5 makes it return false. A rejected entry is left out, so
                // the array may be short, but the added problem keeps it from being used.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= 0 && n <= MaxPrice) prices.Add(n);
                else _problems.Add($"{at}{name}[{i}] must be a whole number from 0 to {MaxPrice}, not {v.GetRawText()}");
                i++;
            }
            return prices.ToArray();
        }

        private List<ItemPack> Packs(JsonElement store, string name)
        {
            var packs = new List<ItemPack>();
            string where = "itemStore." + name;
            if (!store.TryGetProperty(name, out var list) || list.ValueKind != JsonValueKind.Array)
            {
                _problems.Add($"{where} must be a list of packs");
                return packs;
            }
            int count = list.GetArrayLength();
            // A wrong count does not stop the loop, so faults inside the packs are reported in the
            // same log line.
            if (count < 1 || count > MaxPacksPerTab) _problems.Add($"{where} has {count} packs; a tab shows 1 to {MaxPacksPerTab}");
            int i = 0;
            foreach (var pack in list.EnumerateArray())
            {
                string at = $"{where}[{i++}].";
                if (pack.ValueKind != JsonValueKind.Object)
                {
                    _problems.Add(at.TrimEnd('.') + " must be an object with \"items\" and \"price\"");
                    continue;
                }
                Unknown(pack, at, "items", "price");
                packs.Add(new ItemPack(Int(pack, at, "items", 1, MaxPackItems), Int(pack, at, "price", 0, MaxPrice)));
            }
            return packs;
        }

        /// <summary>
        /// Reads a required whole number and reports trouble through the problem list, not the
        /// return value. A missing or non-integer field returns min, and an out-of-range one
        /// returns as read: 0 for a range of 1 to 99 comes back as 0. Callers must check the list
        /// before they trust the result.
        /// </summary>
        private int Int(JsonElement obj, string at, string name, int min, int max)
        {
            if (!obj.TryGetProperty(name, out var v))
            {
                _problems.Add($"{at}{name} is missing");
                return min;
            }
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n))
            {
                _problems.Add($"{at}{name} must be a whole number from {min} to {max}, not {v.GetRawText()}");
                return min;
            }
            if (n < min || n > max) _problems.Add($"{at}{name} is {n}; it must be from {min} to {max}");
            return n;
        }

        /// <summary>
        /// Logs one error for the whole part and returns the shipped value, so a reader can log and
        /// leave in one statement.
        /// </summary>
        private T Fallback<T>(string part, string why, T shipped)
        {
            log.Error($"{source}: {part}: {why}; using the shipped {part}");
            return shipped;
        }
    }
}

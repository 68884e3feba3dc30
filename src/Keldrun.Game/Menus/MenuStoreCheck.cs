using System.Globalization;
using Keldrun.Engine.Core;
using Keldrun.Game.Localization;
using Keldrun.Game.State;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Game.Menus;

/// <summary>
/// The menu's look at the keys it shows before it shows them. A value of the wrong kind or out
/// of range is logged and replaced by the nearest sane one; every other key stays as it is.
/// </summary>
public static class MenuStoreCheck
{
    /// <summary>Weapon numbers run from 1 to this.</summary>
    public static int WeaponCount { get; set; } = 6;

    public static void Repair(World world)
    {
        var prefs = world.Prefs;
        int lastLevel = mission_sel_locking.levels_in_mission;
        int lastLanguage = LanguageCatalog.FileNames.Count - 1;

        Check(world, PrefKeys.LevelsUnlocked, v => v >= 1, v => Math.Max(1, v ?? 1), "is not a level number; level 1 is open again");
        // past the last level is kept as stored (progress is never taken away); the grid and mode 0 stop at the last level
        if (ReadInt(prefs, PrefKeys.LevelsUnlocked) is { } u && u > lastLevel)
            world.Log.Warning($"Stored '{PrefKeys.LevelsUnlocked}' = {u} is past the last level ({lastLevel}); every level is open");
        Check(world, PrefKeys.TotalCoins, v => v >= 0, v => Math.Max(0, v ?? 0), "is not a coin balance");
        Check(world, PrefKeys.LanguageSelected, v => v >= 1 && v <= lastLanguage, _ => LanguageCatalog.English,
            $"is no language of the game (1 to {lastLanguage}); English is used");
        foreach (var key in new[] { PrefKeys.CurrentWeapon, PrefKeys.WeaponSel1 })
            Check(world, key, v => v >= 1 && v <= WeaponCount, _ => 1, $"is no weapon (1 to {WeaponCount}); the starting weapon is used");
    }

    /// <summary>
    /// A present key that is not a whole number, or is one <paramref name="ok"/> refuses, is
    /// logged and rewritten as the int <paramref name="fix"/> gives for it (a whole decimal or a
    /// number text keeps its value if that is sane).
    /// </summary>
    private static void Check(World world, string key, Func<int, bool> ok, Func<int?, int> fix, string why)
    {
        var prefs = world.Prefs;
        if (!prefs.HasKey(key)) return;
        bool isInt = prefs.GetInt(key, 1) == prefs.GetInt(key, 2);
        int? value = ReadInt(prefs, key);
        if (isInt && ok(value!.Value)) return;
        bool keepsValue = value is { } v && ok(v);
        int repaired = keepsValue ? value!.Value : fix(value);
        if (keepsValue) why = "is not stored as a whole number";
        world.Log.Warning($"Stored '{key}' = {Describe(prefs, key)} {why}; it is now {repaired}");
        prefs.SetInt(key, repaired);
    }

    /// <summary>The key's value as a whole number: an int as it is, a whole float or a number string converted; null otherwise.</summary>
    public static int? ReadInt(PrefStore prefs, string key)
    {
        if (prefs.GetInt(key, 1) == prefs.GetInt(key, 2)) return prefs.GetInt(key);
        float f = prefs.GetFloat(key, float.NaN);
        if (!float.IsNaN(f)) return float.IsFinite(f) && f == MathF.Floor(f) && MathF.Abs(f) < 1e9f ? (int)f : null;
        var s = prefs.GetString(key, "");
        return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : null;
    }

    private static string Describe(PrefStore prefs, string key)
    {
        if (prefs.GetInt(key, 1) == prefs.GetInt(key, 2)) return prefs.GetInt(key).ToString(CultureInfo.InvariantCulture);
        float f = prefs.GetFloat(key, float.NaN);
        if (!float.IsNaN(f)) return f.ToString("R", CultureInfo.InvariantCulture) + " (a decimal)";
        return "\"" + prefs.GetString(key, "") + "\" (a text)";
    }
}

/*
 * Reduces the state of a world to sorted text pairs, so that two runs can be compared key by key
 * or through one hash. Capture reads the counters, the outcome and the player's position, then
 * calls StoreSnapshot and keeps only what differs from the snapshot the caller took at the start.
 * TryRestore turns the same "kind:value" text back into store entries. Nothing is kept between
 * calls, so the caller must hold on to the starting snapshot.
 */
using System.Globalization;
using Keldrun.Engine.Core;
using Keldrun.Game.Level;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Game.Replay;

/// <summary>
/// Where a game ended, as a recording and its replay compare it: the level's counters, the
/// player's position to the bit, the steps run, and every store key the game wrote.
/// </summary>
public static class EndState
{
    public static SortedDictionary<string, string> Capture(World world, IReadOnlyDictionary<string, string> storeAtStart)
    {
        var gm = world.Session.GameManager;
        var state = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["steps"] = I(world.Time.FrameCount),
            ["scene"] = world.Scenes.ActiveScene?.Name ?? "-",
            ["level.level_no"] = I(gm.level_no),
            ["level.ModeNum"] = I(gm.ModeNum),
            ["level.soldier_killed"] = I(gm.soldier_killed),
            ["level.player_killed"] = I(gm.player_killed),
            ["level.SoldiersKilledByPlayerTDM"] = I(gm.SoldiersKilledByPlayerTDM),
            ["level.head_shot_count"] = I(gm.head_shot_count),
            ["level.humvee_destroyed"] = I(gm.humvee_destroyed),
            ["level.heli_destroyed"] = I(gm.heli_destroyed),
            ["level.waves_completed"] = gm.waves_completed ? "1" : "0",
            ["level.game_end_bool"] = gm.game_end_bool ? "1" : "0",
        };
        var gui = world.FindObjectOfType<Hud.InGameGUI>(includeInactive: true);
        // "-" means there is no in-game GUI at all, "no" that there is one but the game has not
        // ended.
        state["level.ended"] = gui == null ? "-" : gui.is_game_ended ? gui.game_status ? "won" : "lost" : "no";
        var player = world.FindObjectOfType<game_starter>(includeInactive: true)?.FpsPlayer;
        state["player.position"] = player == null ? "-" : string.Create(CultureInfo.InvariantCulture,
            $"{player.Transform.Position.X:R} {player.Transform.Position.Y:R} {player.Transform.Position.Z:R}");

        var now = StoreSnapshot(world.Prefs);
        // Values are compared as text, so storeAtStart has to come in StoreSnapshot's format. A
        // key that went from "int:5" to "int:6" is reported as "int:6"; an unchanged one is left
        // out.
        foreach (var (key, value) in now)
            if (!storeAtStart.TryGetValue(key, out var before) || before != value) state["store." + key] = value;
        // The bare word "deleted" cannot be mistaken for a stored value, because those carry a
        // kind prefix.
        foreach (var key in storeAtStart.Keys)
            if (!now.ContainsKey(key)) state["store." + key] = "deleted";
        return state;
    }

    /// <summary>Every key of the store with its kind and value ("int:5", "float:0.5", "string:text").</summary>
    public static SortedDictionary<string, string> StoreSnapshot(PrefStore prefs)
    {
        const string missing = "\u0000missing";
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in prefs.Keys)
        {
            // The kind is found by probing with defaults. A key that does not give back a string
            // is read as an int with defaults 1 and 2: a stored 5 gives 5 both times, while a key
            // without an int gives 1 and 2 and is taken as a float.
            var s = prefs.GetString(key, missing);
            if (s != missing) result[key] = "string:" + s;
            else if (prefs.GetInt(key, 1) == prefs.GetInt(key, 2)) result[key] = "int:" + I(prefs.GetInt(key));
            else result[key] = "float:" + prefs.GetFloat(key).ToString("R", CultureInfo.InvariantCulture);
        }
        return result;
    }

    /// <summary>Writes a snapshot back into a store (a replay's own, never the player's).</summary>
    public static bool TryRestore(PrefStore prefs, IReadOnlyDictionary<string, string> snapshot, out string error)
    {
        error = "";
        foreach (var (key, value) in snapshot)
        {
            // Only the first colon separates, so "string:a:b" keeps "a:b" as its text. Without a
            // colon the kind is empty and the entry is refused.
            int colon = value.IndexOf(':');
            string kind = colon < 0 ? "" : value[..colon], text = colon < 0 ? "" : value[(colon + 1)..];
            switch (kind)
            {
                case "string":
                    prefs.SetString(key, text);
                    break;
                case "int" when int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i):
                    prefs.SetInt(key, i);
                    break;
                case "float" when float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f):
                    prefs.SetFloat(key, f);
                    break;
                // Numbers that fail to parse land here too. Entries before the bad one have
                // already been written to the store.
                default:
                    error = $"the store key '{key}' has an unreadable value '{value}'";
                    return false;
            }
        }
        return true;
    }

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
}

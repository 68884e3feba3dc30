/*
 * Compares the session's level with the stored unlock count once at start, and sends a completion
 * event unless the level is below that count.
 */
using Keldrun.Engine.Core;
using Keldrun.Game.Promo;
using Keldrun.Game.State;

namespace Keldrun.Game.Analytics;

/// <summary>Reports the completion of the frontier level (a replay of an older one reports nothing).</summary>
#pragma warning disable CS8981 // scenes refer to it by this name
public sealed class level_complete_analytics : Component
#pragma warning restore CS8981
{
    public Get_Data_From_Server? server_script;

    protected override void Start()
    {
        var found = AnalyticsEvents.FindServerScript(World);
        if (!AnalyticsEvents.Usable(found)) return;
        server_script = found;
        int unlocked = World.Prefs.GetInt(PrefKeys.LevelsUnlocked, 0);
        int level = World.Session.GameManager.level_no;
        // With 4 stored, level 4 is sent and level 3 is not. The count must not be raised for this
        // win before this runs, or level 4 would pass for a replay.
        if (level >= unlocked) push_level_complete_data(level);
    }

    /// <summary>
    /// Sends without the frontier check, which only Start makes.
    /// </summary>
    public void push_level_complete_data(int level_no)
    {
        if (!AnalyticsEvents.Usable(server_script)) server_script = AnalyticsEvents.FindServerScript(World);
        if (!AnalyticsEvents.Usable(server_script)) return;
        AnalyticsEvents.Send(World, server_script!.account_name_is + "_Level_Complete", level_Start_analytics.LevelNumberValue, level_no);
    }
}

/*
 * Sends an analytics event when the level being started equals a stored counter, then advances the
 * counter, so replays and levels ahead of it send nothing.
 */
using Keldrun.Engine.Core;
using Keldrun.Game.Promo;
using Keldrun.Game.State;

namespace Keldrun.Game.Analytics;

/// <summary>Reports each level's first start, in order: the counter names the next level to report.</summary>
#pragma warning disable CS8981 // scenes refer to it by this name
public sealed class level_Start_analytics : Component
#pragma warning restore CS8981
{
    public const string LevelNumberValue = "level_number";

    public Get_Data_From_Server? server_script;

    protected override void Start()
    {
        server_script = AnalyticsEvents.FindServerScript(World);
        var shared = World.Session.GameManager;
        int level = shared.level_no;
        if (level <= 0)
        {
            // Written back to the shared session before the client check, so a level_no of 0 reads
            // as 1 afterwards even when nothing is sent.
            shared.level_no = level + 1;
            level = shared.level_no;
        }
        if (!AnalyticsEvents.Usable(server_script)) return;
        int next = World.Prefs.GetInt(PrefKeys.LevelStartCount, 0);
        // With 3 stored, starting level 3 sends 3 and stores 4; starting 2 or 5 leaves the counter
        // at 3.
        if (next != level) return;
        AnalyticsEvents.Send(World, server_script!.account_name_is + "_Level_Start", LevelNumberValue, level);
        World.Prefs.SetInt(PrefKeys.LevelStartCount, World.Prefs.GetInt(PrefKeys.LevelStartCount, 0) + 1);
    }
}

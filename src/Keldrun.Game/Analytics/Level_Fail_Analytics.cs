using Keldrun.Engine.Core;
using Keldrun.Game.Promo;
using Keldrun.Game.State;

namespace Keldrun.Game.Analytics;

/// <summary>Reports a failure of one of the first five levels; the device keeps a fail count it does not send.</summary>
public sealed class Level_Fail_Analytics : Component
{
    public const int LastReportedLevel = 5;
    public const string FailCountValue = "_Fail_count_is";

    public Get_Data_From_Server? server_script;

    protected override void Start()
    {
        int level = World.Session.GameManager.level_no;
        if (level > LastReportedLevel) return;
        server_script = AnalyticsEvents.FindServerScript(World);
        if (!AnalyticsEvents.Usable(server_script)) return;
        var key = PrefKeys.LevelFailCount(level);
        int fails = World.Prefs.GetInt(key, 0);
        AnalyticsEvents.Send(World, server_script!.account_name_is + "_Level_no_" + level.ToString(System.Globalization.CultureInfo.InvariantCulture),
            FailCountValue, level);
        World.Prefs.SetInt(key, fails + 1);
    }
}

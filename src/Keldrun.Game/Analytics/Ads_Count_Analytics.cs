using Keldrun.Engine.Core;
using Keldrun.Game.Promo;
using Keldrun.Game.State;

namespace Keldrun.Game.Analytics;

/// <summary>On the ads object: one event per ad shown, by source, with that source's running count.</summary>
public sealed class Ads_Count_Analytics : Component
{
    public const string AdCountValue = "_Ad_count";

    public Get_Data_From_Server? server_script;

    protected override void Start() => server_script = AnalyticsEvents.FindServerScript(World);

    /// <summary>"admob", "unity", "home" or "reward" (exactly); any other word does nothing.</summary>
    public void Push_Ad_Data(string Ad_is)
    {
        if (!AnalyticsEvents.Usable(server_script)) server_script = AnalyticsEvents.FindServerScript(World);
        var (counter, suffix) = Ad_is switch
        {
            "admob" => (PrefKeys.AdmobAdCount, "_For_Admob"),
            "unity" => (PrefKeys.UnityAdCount, "_For_Unity"),
            "home" => (PrefKeys.HomeAdCount, "_For_Home"),
            "reward" => (PrefKeys.RewardAdCount, "_For_Reward"),
            _ => ("", ""),
        };
        // without the client there is no account code: nothing is sent and nothing counted
        if (counter.Length == 0 || !AnalyticsEvents.Usable(server_script)) return;
        int n = World.Prefs.GetInt(counter, 0);
        AnalyticsEvents.Send(World, server_script!.account_name_is + suffix, AdCountValue, n);
        World.Prefs.SetInt(counter, n + 1);
    }
}

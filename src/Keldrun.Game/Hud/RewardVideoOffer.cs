using System.Globalization;
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;
using Keldrun.Game.Ads;
using Keldrun.Game.Platform;
using Keldrun.Game.State;

namespace Keldrun.Game.Hud;

/// <summary>
/// A rewarded-video button of the level's panels: double the level's coins (victory video) or
/// a coin gift (not-enough-coins video). Pressing it hides it and asks the rewarded-video
/// service on the ads object for the video; the reward comes only when the service reports
/// the video watched. Without an ads object, or offline, nothing is asked for.
/// </summary>
public sealed class RewardVideoOffer : Component, IRewardTarget
{
    public bool is_double_coins;
    public bool is_any_panel_to_enable;
    public int how_much_coins_to_give = 10;
    /// <summary>Shown when a coin gift is granted.</summary>
    public GameObject? panel_to_enable_for_reward;
    public Text? coins_text;
    public GameObject? Ads_Obj;

    protected override void OnEnable()
    {
        var ads = AdsCalls.FindAdsObject(World);
        if (ads != null) Ads_Obj = ads;
        if (!World.App.InternetReachable) GameObject.SetActive(false);
    }

    public void double_coins_pressed()
    {
        if (!is_double_coins && !is_any_panel_to_enable) return;
        GameObject.SetActive(false);
        var video = Ads_Obj.Exists() ? Ads_Obj!.GetComponent<IRewardedVideo>() : null;
        if (video == null) return;
        if (is_double_coins) video.ShowRewardVideoAd_Victory(this);
        else video.ShowRewardVideoAd_NotEnoughCoins(this);
    }

    public void VideoAdCompleted()
    {
        if (is_double_coins)
        {
            World.FindObjectOfType<InGameGUI>()?.reward_video_add_coins();
            GameObject.SetActive(false);
            return;
        }
        if (!is_any_panel_to_enable) return;
        panel_to_enable_for_reward?.SetActive(true);
        int amount = how_much_coins_to_give;
        if (coins_text != null) coins_text.Value = amount.ToString(CultureInfo.InvariantCulture);
        CoinPurse.Credit(World.Prefs, amount);
    }
}

using System.Globalization;
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;
using Keldrun.Game.Hud;
using Keldrun.Game.Level;
using Keldrun.Game.Platform;
using Keldrun.Game.State;

namespace Keldrun.Game.Ads;

/// <summary>
/// A rewarded-video button. Its flags say what it gives: double the level's coins, a coin gift,
/// five more open levels, nothing (unlock weapons), or an ammunition refill in mid-fight.
/// Pressing it hides it (or its panel), asks the ad manager for the fitting video and becomes
/// the reward target; a network adapter calls <see cref="VideoAdCompleted"/> once the video was
/// watched, and only then is anything granted. Without an ads object nothing is asked for.
/// </summary>
public sealed partial class reward_video_interface : Component, IRewardTarget
{
    public bool is_double_coins;
    public bool is_any_panel_to_enable;
    public bool IsUnlockLevels;
    public bool IsUnlockCarsOrWeapons;
    public bool IsGetAmmoButton;

    public bool random_coins_or_not;
    public int how_much_coins_to_give = 10;
    public int random_range_start;
    public int random_range_end = 10;
    public GameObject? panel_to_enable_for_reward;
    public Text? coins_text;
    public GameObject? LevelSelection;
    public GameObject? PanelToOffAfterAd_GetAmmo;
    public EnemyWaveSystem? WaveSystem;
    public GameObject? Ads_Obj;
    public InGameGUI? ingameGUI_script;

    private bool Online => World.App.InternetReachable;

    protected override void OnEnable()
    {
        var ads = AdsCalls.FindAdsObject(World);
        if (ads != null) Ads_Obj = ads;
        HideWhenOffline();
        var manager = AdManager.Of(Ads_Obj);
        if (manager == null) return;
        if ((IsUnlockLevels || IsUnlockCarsOrWeapons) && !is_double_coins && !is_any_panel_to_enable
            && !manager.IsRewardedVideiLoaded_NotEnoughCoins())
            GameObject.SetActive(false);
        else if (IsGetAmmoButton && !is_double_coins && !is_any_panel_to_enable && !IsUnlockLevels && !IsUnlockCarsOrWeapons
                 && !manager.IsRewardedVideiLoaded_Victory())
            PanelToOffAfterAd_GetAmmo?.SetActive(false);
    }

    protected override void Start() => HideWhenOffline();

    private void HideWhenOffline()
    {
        if (Online) return;
        if (Kind == RewardKind.Ammo) PanelToOffAfterAd_GetAmmo?.SetActive(false);
        else GameObject.SetActive(false);
    }

    private enum RewardKind { None, DoubleCoins, NotEnoughCoins, Ammo }

    // pressing: coin gift, unlock levels and unlock weapons are one case, all on the not-enough-coins video
    private RewardKind Kind =>
        is_double_coins ? RewardKind.DoubleCoins
        : is_any_panel_to_enable || IsUnlockLevels || IsUnlockCarsOrWeapons ? RewardKind.NotEnoughCoins
        : IsGetAmmoButton ? RewardKind.Ammo
        : RewardKind.None;

    public void double_coins_pressed()
    {
        var kind = Kind;
        if (kind == RewardKind.None) return;
        if (kind == RewardKind.Ammo) PanelToOffAfterAd_GetAmmo?.SetActive(false);
        else GameObject.SetActive(false);
        var videos = Ads_Obj.Exists() ? Ads_Obj!.GetComponent<IRewardedVideo>() : null;
        if (videos == null) return;
        if (kind == RewardKind.NotEnoughCoins) videos.ShowRewardVideoAd_NotEnoughCoins(this);
        else videos.ShowRewardVideoAd_Victory(this);
        if (kind == RewardKind.Ammo) WaveSystem?.StopAllEnemies();
    }

    public void VideoAdCompleted()
    {
        if (is_double_coins)
        {
            ingameGUI_script = World.FindObjectOfType<InGameGUI>();
            ingameGUI_script?.reward_video_add_coins();
            GameObject.SetActive(false);
        }
        else if (is_any_panel_to_enable)
        {
            panel_to_enable_for_reward?.SetActive(true);
            int amount = random_coins_or_not ? World.Random.Range(random_range_start, random_range_end) : how_much_coins_to_give;
            if (coins_text != null) coins_text.Value = amount.ToString(CultureInfo.InvariantCulture);
            CoinPurse.Credit(World.Prefs, amount);
        }
        else if (IsUnlockLevels)
        {
            World.Prefs.SetInt(PrefKeys.LevelsUnlocked, World.Prefs.GetInt(PrefKeys.LevelsUnlocked, 1) + 5);
            panel_to_enable_for_reward?.SetActive(true);
            LevelSelection?.SetActive(false);
        }
        else if (IsUnlockCarsOrWeapons)
        {
            // the weapons are unlocked by the store, not by a video
        }
        else if (IsGetAmmoButton)
        {
            WaveSystem?.MakeEneiesAllowAttack();
            PanelToOffAfterAd_GetAmmo?.SetActive(false);
            RefillCalledWeapon();
        }
    }

    public void MakeEnemiesAllowAttack()
    {
        if (Kind == RewardKind.Ammo) WaveSystem?.MakeEneiesAllowAttack();
    }

    public void panel_close_button() => panel_to_enable_for_reward?.SetActive(false);

    public void OffPanelIfAdGetAmmoNotAvailable() => PanelToOffAfterAd_GetAmmo?.SetActive(false);
}

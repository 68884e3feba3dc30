using System.Collections;
using System.Globalization;
using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;
using Keldrun.Game.Ads;
using Keldrun.Game.Level;
using Keldrun.Game.Menus;
using Keldrun.Game.Promo;
using Keldrun.Game.State;

namespace Keldrun.Game.Hud;

// The end of a level as shown: the end panels of the four outcomes, the figures on them, and
// the reward and share offers. What the end is worth (award, credit, unlock, armour, kill
// split) is LevelEndRules and KillSplit.
public partial class InGameGUI
{
    public const float TdmSplitDelay = 2.75f;
    public const float CampaignPanelDelay = 1f;

    // --- end-of-level references ----------------------------------------------------------------

    /// <summary>Hidden on a campaign victory.</summary>
    public GameObject? Weapons;
    public GameObject? TdmSuccessPanel;
    public GameObject? CompaignSuccessPanel;
    /// <summary>The team deathmatch character panel with the kill split.</summary>
    public GameObject? CharShowPanel;
    public GameObject? VictoryPanelAfterCharShow;
    public GameObject? VictoryTextOnCharShowPanel;
    public GameObject? DefeatTextOnCharShowPanel;
    public GameObject? VictoryTextOnVictoryPanelAfterCharShow;
    public GameObject? DefeatTextOnVictoryPanelAfterCharShow;
    /// <summary>0 the player's kills, 1-3 the companions', 4-7 the player's side's deaths split four ways.</summary>
    public List<Text?> TextsForFillingUp = new();
    /// <summary>The four kill figures again, on the character panel.</summary>
    public List<Text?> CharShowTexts = new();
    public Text? PlayerDeaths;
    public Text? EnemyDeaths;
    public Text? game_end_total_coins;
    public Text? double_coins_text;
    public AudioSource? VocalAudioSource;
    public AudioClip? VictoryClip;
    public List<AudioClip?> GoodJobClio = new();
    /// <summary>The level-gift panel of each level, by level number; an entry may be empty.</summary>
    public List<GameObject?> GiftWeaponPanel = new();
    /// <summary>What this level's end and a share earn (content/economy.json).</summary>
    public LevelEndRewards Rewards = LevelEndRewards.Default;
    private int _soldierValue = -1;

    /// <summary>
    /// The coins each soldier of this level is worth in the award: one draw per level, made at the
    /// first kill the HUD shows it for (its "+coins") or else when the level ends.
    /// </summary>
    public int SoldierValue()
    {
        if (_soldierValue < 0) _soldierValue = LevelEndRules.DrawSoldierValue(World.Random, Rewards);
        return _soldierValue;
    }

    // --- end-of-level state ---------------------------------------------------------------------------

    public bool is_game_ended;
    /// <summary>Holds <c>level_complete_analytics</c>; shown on a campaign victory, so it reports as it starts.</summary>
    public GameObject? level_complete_reporter;
    /// <summary>The outcome: true = won.</summary>
    public bool game_status;
    /// <summary>This level's coin award: computed, doubled on a victory, raised by the offers.</summary>
    public int total_coins;
    public int soldier_killed;
    public int head_shot_count;
    public int infantry_units_killed;
    public int heli_destroyed;

    /// <summary>Ends the level (true = won); only the first report of a level does anything.</summary>
    public void game_is_ended(bool status)
    {
        World.Prefs.SetInt(PrefKeys.PlayingFirstTime, 0);
        if (is_game_ended) return;
        is_game_ended = true;
        game_status = status;
        World.Notes.Note(status ? "level won" : "level lost");
        StartCoroutine(calculate_scores());
        Invoke(nameof(make_game_end_mode), GameEndModeDelay);
    }

    public void make_game_end_mode() => Mode = ModeEnded;

    /// <summary>The end-of-level routine; its waits count game time and it never changes the time scale.</summary>
    public IEnumerator calculate_scores()
    {
        var prefs = World.Prefs;
        var shared = World.Session.GameManager;
        LevelEndRules.MarkTutorialsDone(prefs);
        SuspendAutoShoot();
        GamePlayCanvas?.SetActive(false);
        GamePLayUiCanvas?.SetActive(false);

        var score = LevelScore.Of(shared);
        soldier_killed = score.SoldiersKilled;
        head_shot_count = score.HeadShots;
        infantry_units_killed = score.InfantryUnitsKilled;
        heli_destroyed = score.HelisDestroyed;
        total_coins = LevelEndRules.CoinAward(prefs, score, SoldierValue(), level_no);

        bool tdm = LevelRules.IsTeamDeathmatch(shared);
        if (!game_status)
        {
            OffAllEnemies();
            pause_panel?.SetActive(false);
            scrath_panel?.SetActive(false);
            if (!tdm)
            {
                ShowLevelEndAds();
                ShowEndPanel(level_fail_panel);
                yield break;
            }
            StopShooting();
            yield return new WaitForSeconds(TdmSplitDelay);
            ShowKillSplit(won: false);
            ShowLevelEndAds();
            ShowEndPanel(level_success_panel);
            yield break;
        }

        // the completion reporter starts on the next frame and compares the level with "levels_unlocked":
        // it must see the value before this victory's unlock
        if (!LevelRules.IsTeamDeathmatch(shared) && level_complete_reporter != null)
        {
            level_complete_reporter.SetActive(true);
            yield return null;
        }
        total_coins = LevelEndRules.CreditVictory(prefs, total_coins, level_no).Credited;
        if (!GiftApplies(shared.level_no)) World.Session.InGameGUI.IsGiftShown = false;
        pause_panel?.SetActive(false);
        scrath_panel?.SetActive(false);

        if (tdm)
        {
            OffAllEnemies();
            VocalAudioSource?.PlayOneShot(VictoryClip);
            StopShooting();
            yield return new WaitForSeconds(TdmSplitDelay);
            ShowKillSplit(won: true);
        }
        else
        {
            yield return new WaitForSeconds(CampaignPanelDelay);
            Weapons?.SetActive(false);
            StarterScript?.FpsPlayer?.SetActive(false);
            TdmSuccessPanel?.SetActive(false);
            CompaignSuccessPanel?.SetActive(true);
            if (GoodJobClio.Count > 0) VocalAudioSource?.PlayOneShot(GoodJobClio[World.Random.Range(0, GoodJobClio.Count)]);
            yield return new WaitForSeconds(CampaignPanelDelay);
        }

        ShowLevelEndAds();
        ShowEndPanel(level_success_panel);
        SetText(game_end_total_coins, total_coins);
        SetText(game_end_enimies_killed_count, shared.soldier_killed);
        if (shared.level_no > 3) oprn_rate_check();
    }

    private bool GiftApplies(int level) =>
        LevelEndRules.GiftApplies(World.Prefs, level, level >= 0 && level < GiftWeaponPanel.Count && GiftWeaponPanel[level] != null);

    private void StopShooting()
    {
        if (manager_script != null) manager_script.GameEndedStopShooting = true;
    }

    private void ShowEndPanel(GameObject? panel)
    {
        if (panel == null) return;
        panel.SetActive(true);
        World.Notes.Note("end panel");
    }

    private void ShowLevelEndAds()
    {
        Show_Banner(BANNERTYPE.LevelEndBanner);
        show_ad_without_date_checker(INTERSTITIALTYPE.LevelEndInterstitial);
    }

    // --- team deathmatch kill split ------------------------------------------------------------------

    private void ShowKillSplit(bool won)
    {
        StarterScript?.FpsPlayer?.SetActive(false);
        CompaignSuccessPanel?.SetActive(false);

        var shared = World.Session.GameManager;
        var split = KillSplit.Of(shared, World.Random);
        for (int i = 0; i < 4; i++)
        {
            SetText(At(TextsForFillingUp, i), split.Kill(i));
            SetText(At(CharShowTexts, i), split.Kill(i));
            SetText(At(TextsForFillingUp, 4 + i), split.Death(i));
        }

        VictoryTextOnCharShowPanel?.SetActive(won);
        VictoryTextOnVictoryPanelAfterCharShow?.SetActive(won);
        DefeatTextOnCharShowPanel?.SetActive(!won);
        DefeatTextOnVictoryPanelAfterCharShow?.SetActive(!won);

        TdmSuccessPanel?.SetActive(true);
        VictoryPanelAfterCharShow?.SetActive(false);
        CharShowPanel?.SetActive(true);
        SetText(PlayerDeaths, shared.soldier_killed);
        SetText(EnemyDeaths, shared.player_killed);
    }

    private static Text? At(List<Text?> list, int i) => i < list.Count ? list[i] : null;

    /// <summary>The character panel's continue control.</summary>
    public void ContinuePressed()
    {
        CharShowPanel?.SetActive(false);
        VictoryPanelAfterCharShow?.SetActive(true);
        Click();
    }

    // --- rewards -----------------------------------------------------------------------------------------

    /// <summary>The double-coins video was watched: the credited award is credited once more.</summary>
    public void reward_video_add_coins()
    {
        int doubled = LevelEndRules.CreditDoubling(World.Prefs, total_coins);
        doubled_panel?.SetActive(true);
        total_coins = doubled;
        SetText(double_coins_text, total_coins);
        SetText(game_end_total_coins, total_coins);
    }

    public void ok_pressed_doubled()
    {
        doubled_panel?.SetActive(false);
        Click();
    }

    /// <summary>Opens the share sheet and gives the share reward at once, whatever the player does there.</summary>
    public void share_game()
    {
        World.Prefs.SetInt(PrefKeys.ShareUsPrompt, 1);
        World.FindObjectOfType<Share>()?.share_game();
        share_add_coins();
        share_us_panel?.SetActive(false);
        share_added_coins?.SetActive(true);
        Click();
    }

    public void share_add_coins()
    {
        total_coins = LevelEndRules.CreditShare(World.Prefs, total_coins, Rewards.ShareReward);
        SetText(game_end_total_coins, total_coins);
        Click();
    }

    public void simple_share()
    {
        World.FindObjectOfType<Share>()?.share_game();
        Click();
    }

    public void share_close_btn()
    {
        share_us_panel?.SetActive(false);
        Click();
    }

    public void ok_pressed_share_added_coins()
    {
        share_us_panel?.SetActive(false);
        share_added_coins?.SetActive(false);
        Click();
    }

    public void coins_add_pressed() => not_enough_panel?.SetActive(true);

    /// <summary>Back from the coin reward to the store, with every counter label showing the new balance.</summary>
    public void close_reward_panel()
    {
        reward_panel?.SetActive(false);
        if (not_enough_panel != null && not_enough_panel.ActiveSelf) not_enough_panel.SetActive(false);
        store_panel?.SetActive(true);
        Click();
        foreach (var label in World.FindObjectsOfType<show_values>()) label.show();
    }

    // --- level gift ----------------------------------------------------------------------------------------

    public void GiftOkPressed(GameObject panel)
    {
        panel.SetActive(false);
        World.Session.InGameGUI.IsGiftShown = false;
        Click();
    }
}

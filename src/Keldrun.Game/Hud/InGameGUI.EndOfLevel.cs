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

// The end of a level: the coin award, crediting and unlocking, the armour raise, the end
// panels of the four outcomes, the team deathmatch kill split, and the reward and share offers.
public partial class InGameGUI
{
    public const float TdmSplitDelay = 2.75f;
    public const float CampaignPanelDelay = 1f;
    public const int ShareReward = 100;
    /// <summary>Every this many victories raise the armour by a tenth.</summary>
    public const int ArmourRaiseEvery = 6;
    public const float DefaultArmour = 100f;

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

    // --- end-of-level state ---------------------------------------------------------------------------

    public bool is_game_ended;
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
        StartCoroutine(calculate_scores());
        Invoke(nameof(make_game_end_mode), GameEndModeDelay);
    }

    public void make_game_end_mode() => Mode = ModeEnded;

    /// <summary>The end-of-level routine; its waits count game time and it never changes the time scale.</summary>
    public IEnumerator calculate_scores()
    {
        var prefs = World.Prefs;
        prefs.SetInt(PrefKeys.TutFirstLevel, 1);
        prefs.SetInt(PrefKeys.TutSecondLevel, 1);
        SuspendAutoShoot();
        GamePlayCanvas?.SetActive(false);
        GamePLayUiCanvas?.SetActive(false);

        soldier_killed = World.Session.GameManager.soldier_killed;
        head_shot_count = World.Session.GameManager.head_shot_count;
        infantry_units_killed = World.Session.GameManager.humvee_destroyed;
        heli_destroyed = World.Session.GameManager.heli_destroyed;
        total_coins = CoinAward(World.Random.Range(20, 25), level_no, prefs.GetInt(PrefKeys.LevelsUnlocked, 0));

        bool tdm = World.Session.GameManager.ModeNum != 0;
        if (!game_status)
        {
            OffAllEnemies();
            pause_panel?.SetActive(false);
            scrath_panel?.SetActive(false);
            if (!tdm)
            {
                ShowLevelEndAds();
                level_fail_panel?.SetActive(true);
                yield break;
            }
            StopShooting();
            yield return new WaitForSeconds(TdmSplitDelay);
            KillSplit(won: false);
            ShowLevelEndAds();
            level_success_panel?.SetActive(true);
            yield break;
        }

        total_coins = (int)(total_coins * 2f);
        CoinPurse.Credit(prefs, total_coins);
        int unlocked = prefs.GetInt(PrefKeys.LevelsUnlocked, 0);
        if (level_no >= unlocked) prefs.SetInt(PrefKeys.LevelsUnlocked, unlocked + 1);
        if (!GiftApplies(World.Session.GameManager.level_no)) World.Session.InGameGUI.IsGiftShown = false;
        CountVictoryForArmour();
        pause_panel?.SetActive(false);
        scrath_panel?.SetActive(false);

        if (tdm)
        {
            OffAllEnemies();
            VocalAudioSource?.PlayOneShot(VictoryClip);
            StopShooting();
            yield return new WaitForSeconds(TdmSplitDelay);
            KillSplit(won: true);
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
        level_success_panel?.SetActive(true);
        SetText(game_end_total_coins, total_coins);
        SetText(game_end_enimies_killed_count, World.Session.GameManager.soldier_killed);
        if (World.Session.GameManager.level_no > 3) oprn_rate_check();
    }

    /// <summary>
    /// The level's coins before doubling: R coins a soldier plus the small per-kill terms, and a
    /// level bonus when the level played is the newest open one (or beyond).
    /// </summary>
    public int CoinAward(int r, int level, int levelsUnlocked)
    {
        int coins = 5 * head_shot_count + 5 * infantry_units_killed + r * soldier_killed + 10 * heli_destroyed;
        if (level >= levelsUnlocked) coins += 5 * level + 20;
        return coins;
    }

    /// <summary>True when level <paramref name="level"/> has a gift panel and its weapon is not owned yet.</summary>
    private bool GiftApplies(int level) =>
        !World.Prefs.HasKey(PrefKeys.GiftWeapon(level)) && level >= 0 && level < GiftWeaponPanel.Count
        && GiftWeaponPanel[level] != null;

    private void CountVictoryForArmour()
    {
        var prefs = World.Prefs;
        int running = prefs.GetInt(PrefKeys.RunningLevel, 1) + 1;
        prefs.SetInt(PrefKeys.RunningLevel, running);
        if (running % ArmourRaiseEvery != 0) return;
        float armour = prefs.GetFloat(PrefKeys.PlayerArmour, DefaultArmour);
        prefs.SetFloat(PrefKeys.PlayerArmour, armour + armour * 0.1f);
    }

    private void StopShooting()
    {
        if (manager_script != null) manager_script.GameEndedStopShooting = true;
    }

    private void ShowLevelEndAds()
    {
        Show_Banner(BANNERTYPE.LevelEndBanner);
        show_ad_without_date_checker(INTERSTITIALTYPE.LevelEndInterstitial);
    }

    // --- team deathmatch kill split ------------------------------------------------------------------

    /// <summary>The companions' share of the enemy deaths, three ways; drawn when there are more than five.</summary>
    public static (int a, int b, int c) CompanionKills(int companionKills, GameRandom random)
    {
        int d = companionKills;
        int a, b;
        if (d > 5)
        {
            a = random.Range(1, d - 3);
            b = random.Range(1, d - a - 3);
        }
        else
        {
            a = d / 2;
            b = (d - a) / 2;
        }
        return (a, b, d - a - b);
    }

    /// <summary>The player's side's deaths split four ways, the last taking the remainder.</summary>
    public static (int e, int f, int g, int h) SideDeaths(int k)
    {
        int e = k / 2;
        int f = (k - e) / 2;
        int g = (k - e - f) / 2;
        return (e, f, g, k - e - f - g);
    }

    private void KillSplit(bool won)
    {
        StarterScript?.FpsPlayer?.SetActive(false);
        CompaignSuccessPanel?.SetActive(false);

        int p = World.Session.GameManager.SoldiersKilledByPlayerTDM;
        // kills made after the limit (a last shot during the end) must not show as negative companion kills
        int d = Math.Max(0, World.Session.GameManager.EnemiesTdm - p);
        var (a, b, c) = CompanionKills(d, World.Random);
        var (e, f, g, h) = SideDeaths(World.Session.GameManager.player_killed);
        int[] kills = { p, a, b, c };
        for (int i = 0; i < kills.Length; i++)
        {
            SetText(At(TextsForFillingUp, i), kills[i]);
            SetText(At(CharShowTexts, i), kills[i]);
        }
        int[] deaths = { e, f, g, h };
        for (int i = 0; i < deaths.Length; i++) SetText(At(TextsForFillingUp, 4 + i), deaths[i]);

        VictoryTextOnCharShowPanel?.SetActive(won);
        VictoryTextOnVictoryPanelAfterCharShow?.SetActive(won);
        DefeatTextOnCharShowPanel?.SetActive(!won);
        DefeatTextOnVictoryPanelAfterCharShow?.SetActive(!won);

        TdmSuccessPanel?.SetActive(true);
        VictoryPanelAfterCharShow?.SetActive(false);
        CharShowPanel?.SetActive(true);
        SetText(PlayerDeaths, World.Session.GameManager.soldier_killed);
        SetText(EnemyDeaths, World.Session.GameManager.player_killed);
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
        CoinPurse.Credit(World.Prefs, total_coins);
        doubled_panel?.SetActive(true);
        total_coins *= 2;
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
        CoinPurse.Credit(World.Prefs, ShareReward);
        total_coins += ShareReward;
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

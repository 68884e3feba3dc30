using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.Analytics;
using Keldrun.Game.Promo;

namespace Keldrun.Game.Ads;

/// <summary>
/// The house interstitial: a full-screen picture of one of the maker's other games, with
/// controls to open its store page and to close it. The ad manager shows every enabled one when
/// a priority walk reaches the house ads; the downloaded pictures and links replace the built-in
/// ones slot by slot, and slot 0 (built in only) is what a launch shows before any download.
/// </summary>
public sealed class Custom_Interstitial : Component
{
    public RawImage? inst_bg;
    public List<Texture2D?> inst_images = new();
    public List<string> links = new();
    public GameObject? TimerImageObj;
    public GameObject? LevelStartPanel;
    public GameObject? PausePanel;
    public GameObject? VictoryPanel;
    public GameObject? FailPanel;
    public bool IsInGame;
    public Get_Data_From_Server? server_obj;
    public GameObject? ads_obj;
    public int random_number_for_links;
    public const string PrivacyPolicyLink = "https://policies.google.com/technologies/ads";
    /// <summary>The ad network privacy page that the privacy control opens.</summary>
    public string privacy_link = PrivacyPolicyLink;

    private Action? _show;
    private Action<Scene>? _sceneActivated;
    private bool _judgeInGame;

    /// <summary>The run-wide flag: true while a house interstitial is on screen.</summary>
    public bool custom_ins_started
    {
        get => World.Session.Custom_Interstitial.custom_ins_started;
        set => World.Session.Custom_Interstitial.custom_ins_started = value;
    }

    protected override void Awake()
    {
        ads_obj = AdsCalls.FindAdsObject(World);
        custom_ins_started = false;
        close_btn();
        // the run's house interstitial outlives the scenes: each one activated lends it its
        // in-level panels, or none, so closing it asks for the banner of the panel in view
        _sceneActivated = TakePanelsOf;
        World.Scenes.SceneActivated += _sceneActivated;
    }

    protected override void OnDestroy()
    {
        if (_sceneActivated != null) World.Scenes.SceneActivated -= _sceneActivated;
    }

    protected override void Start()
    {
        random_number_for_links = World.Session.Get_Data_From_Server.inst_random_no;
        server_obj = FindServer();
        JudgeInGame();
    }

    protected override void Update()
    {
        // a scene's panels are shown or hidden as it starts: judged on its first frame
        if (!_judgeInGame) return;
        _judgeInGame = false;
        JudgeInGame();
    }

    private void TakePanelsOf(Scene scene)
    {
        var gui = World.FindObjectOfType<Hud.InGameGUI>(includeInactive: true);
        var starter = World.FindObjectOfType<Level.game_starter>(includeInactive: true);
        LevelStartPanel = starter?.start_panel;
        PausePanel = gui?.pause_panel;
        VictoryPanel = gui?.level_success_panel;
        FailPanel = gui?.level_fail_panel;
        _judgeInGame = true;
    }

    private void JudgeInGame() =>
        IsInGame = LevelStartPanel != null && PausePanel != null && VictoryPanel != null && FailPanel != null
                   && (LevelStartPanel.ActiveSelf || PausePanel.ActiveSelf || VictoryPanel.ActiveSelf || FailPanel.ActiveSelf);

    protected override void OnEnable()
    {
        server_obj = FindServer();
        _show ??= Show_Custom_Interstitial;
        World.Session.AdManager.On_Show_Custom_Interstitial.Add(_show);
        if (!World.App.InternetReachable) close_btn();
    }

    protected override void OnDisable()
    {
        if (_show != null) World.Session.AdManager.On_Show_Custom_Interstitial.Remove(_show);
    }

    private Get_Data_From_Server? FindServer()
    {
        ads_obj ??= AdsCalls.FindAdsObject(World);
        return ads_obj.Exists() ? ads_obj!.GetComponent<Get_Data_From_Server>() : null;
    }

    public void Show_Custom_Interstitial()
    {
        if (!World.App.InternetReachable)
        {
            close_btn();
            return;
        }
        TimerImageObj?.SetActive(true);
        int n = World.Session.Get_Data_From_Server.inst_counter;
        // past the four downloaded slots (pictures still on their way when the next house ad
        // asked for one more can count beyond five) one of those four is drawn
        if (n >= 5) n = World.Random.Range(1, 5);
        random_number_for_links = n;
        // a client destroyed since it was found counts as missing: nothing is counted or fetched
        if (server_obj == null || server_obj.IsDestroyed) server_obj = FindServer();
        if (server_obj != null)
        {
            string link = server_obj.get_inst_link(n);
            var picture = server_obj.get_inst_image(n);
            if (link.Length > 0 && picture != null && PromoText.PackageIdOf(link) != World.App.Identifier
                && n < links.Count && n < inst_images.Count)
            {
                links[n] = link;
                inst_images[n] = picture;
            }
            ads_obj?.GetComponent<Ads_Count_Analytics>()?.Push_Ad_Data("home");
            server_obj.check_more_inst_images();
        }
        custom_ins_started = true;
        AdsCalls.HideBanner(ads_obj);
        if (inst_bg == null) return;
        inst_bg.GameObject.SetActive(true);
        if (random_number_for_links >= 0 && random_number_for_links < inst_images.Count)
            inst_bg.Texture = inst_images[random_number_for_links];
    }

    public void open_game()
    {
        if (random_number_for_links >= 0 && random_number_for_links < links.Count && links[random_number_for_links].Length > 0)
            World.App.OpenURL(links[random_number_for_links]);
        UI_Close_btn();
    }

    public void UI_Close_btn()
    {
        custom_ins_started = false;
        close_btn();
    }

    public void open_privacy()
    {
        World.App.OpenURL(privacy_link);
        UI_Close_btn();
    }

    public void close_btn()
    {
        inst_bg?.GameObject.SetActive(false);
        if (IsInGame) ShowBannerRespectively();
        else Show_Banner(BANNERTYPE.SimpleBanner);
    }

    public void ShowBannerRespectively()
    {
        if (LevelStartPanel != null && LevelStartPanel.ActiveInHierarchy) Show_Banner(BANNERTYPE.LevelLoadBanner);
        else if (PausePanel != null && PausePanel.ActiveInHierarchy) Show_Banner(BANNERTYPE.PauseBanner);
        else if ((VictoryPanel != null && VictoryPanel.ActiveInHierarchy) || (FailPanel != null && FailPanel.ActiveInHierarchy))
            Show_Banner(BANNERTYPE.LevelEndBanner);
        else Show_Banner(BANNERTYPE.SimpleBanner);
    }

    public void Show_Banner(BANNERTYPE type) => AdsCalls.ShowBanner(ads_obj, type);

    public void Hide_Banner() => AdsCalls.HideBanner(ads_obj);
}

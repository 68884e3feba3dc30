using System.Collections;
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Game.Ads;
using Keldrun.Game.Items;
using Keldrun.Game.State;

namespace Keldrun.Game.Level;

/// <summary>
/// Opens every level: chooses an environment, places the player (and the companions in team
/// deathmatch), has the wave system place the first enemies, and holds the world frozen behind
/// the start panel until the player starts. Also owns the player's respawn and a companion's death.
/// </summary>
public sealed partial class game_starter : Component
{
    public const string LevelFailedLog = "  ----------------   LevelFailed   --------------------";

    /// <summary>Local position of the kit player inside the player root after a respawn.</summary>
    public static readonly Vector3 FpsPlayerLocalPosition = new(0f, 1.355f, 0f);
    /// <summary>Seconds between the end of the death replay and the player's return.</summary>
    public const float RespawnDelay = 2f;
    /// <summary>Game time at which the waiting respawn puts the player back (the replay's countdown reads it).</summary>
    public double RespawnDue { get; private set; } = double.NegativeInfinity;

    // --- environments -------------------------------------------------------------------

    public List<GameObject> Environments = new();
    public List<Env> EnvironmentsSPawningpoints = new();
    /// <summary>Index of the environment chosen at entry, -1 before.</summary>
    public int SelectedEnvironment = -1;

    // copied from the chosen environment
    public List<GameObject> SpawningPoints = new();
    public List<GameObject> SniperSpawningPoints = new();
    public List<GameObject> SpawningPointsPlayersTdm = new();
    public List<GameObject> SpawningPointsEnemyTdm = new();
    public List<GameObject> SpawningPointsSniperEnemyTdm = new();
    public bool SnipersAllowed;

    // --- player and companions ------------------------------------------------------------

    /// <summary>The player's root, moved to spawn points.</summary>
    public GameObject? Player;
    /// <summary>The object inside <see cref="Player"/> that carries the kit player; inactive until play starts.</summary>
    public GameObject? FpsPlayer;
    public Prefab? PlayersTdm;

    public EnemyWaveSystem? WaveSystem;

    // --- panels and controls ----------------------------------------------------------------

    public GameObject? start_panel;
    public GameObject? LoadOutPanel;
    public GameObject? HudNavigationCanvas;
    public List<GameObject> OnTdmMode = new();
    public List<GameObject> OffOnTdmMode = new();
    public GameObject? JoyStick;
    public GameObject? WeaponSwitchButton;
    public GameObject? PauseButton;
    public GameObject? ZoomButton;
    public GameObject? JumpButton;
    public GameObject? CrouchButton;
    public GameObject? TutorialMian;
    public GameObject? ZoomTut;

    public GameObject? ads_obj;
    public bool once_called;

    /// <summary>Per environment, index for index: where a called jet appears and where it flies.</summary>
    public List<GameObject> AirStrikeSpawnPoints = new();
    public List<GameObject> AirStrikeDestinationPoints = new();
    /// <summary>The item controller that launches the jet; it is given the chosen environment's points.</summary>
    public store_item_controller? ItemController;


    // --- level entry ------------------------------------------------------------------------

    protected override void Awake()
    {
        ads_obj = AdsCalls.FindAdsObject(World);
        HideGamePlayCanvas();
        if (start_panel != null && !start_panel.ActiveSelf) start_panel.SetActive(true);
    }

    protected override void OnEnable()
    {
        World.Prefs.SetInt(PrefKeys.TutFirstLevel, 1);
        World.Prefs.SetInt(PrefKeys.TutSecondLevel, 1);
        OnEnv();
        SpawnPlayer();
        World.Time.TimeScale = 0f;
        MakeGunsEquipped();
        // the start panel already shows the mode's own counters, not the other mode's
        ShowModeObjects(World.Session.GameManager.ModeNum == 1);
    }

    protected override void Start()
    {
        FpsPlayer?.SetActive(false);
        Show_Banner(BANNERTYPE.LevelLoadBanner);
        if (World.Session.GameManager.level_no > 1) show_ad_without_date_checker(INTERSTITIALTYPE.LevelStartInterstitial);
    }

    /// <summary>Chooses an environment uniformly, activates it and copies its points.</summary>
    public void OnEnv()
    {
        if (Environments.Count == 0 || EnvironmentsSPawningpoints.Count == 0) return;
        int e = World.Random.Range(0, Math.Min(Environments.Count, EnvironmentsSPawningpoints.Count));
        SelectedEnvironment = e;
        Environments[e].SetActive(true);
        World.Log.Info($"Level {World.Session.GameManager.level_no}, mode {World.Session.GameManager.ModeNum}: environment '{Environments[e].Name}'");
        var env = EnvironmentsSPawningpoints[e];
        SpawningPoints = new List<GameObject>(env.SpawiningPoints);
        SniperSpawningPoints = new List<GameObject>(env.SniperSpawningPoints);
        SpawningPointsPlayersTdm = new List<GameObject>(env.SpawiningPointsPlayerTdm);
        SpawningPointsEnemyTdm = new List<GameObject>(env.SpawningPointsEnemyTdm);
        SpawningPointsSniperEnemyTdm = new List<GameObject>(env.SpawningPointsSniperEnemyTdm);
        SnipersAllowed = env.ifScniperAllowed;
        if (ItemController != null)
        {
            if (e < AirStrikeSpawnPoints.Count) ItemController.HeliAirStrikeSpawnPos = AirStrikeSpawnPoints[e];
            if (e < AirStrikeDestinationPoints.Count) ItemController.HeliAirStrikeDestPos = AirStrikeDestinationPoints[e];
        }
        // the walkers' grid follows the environment that is switched on
        BuildWalkersGrid();
    }

    /// <summary>Places the player (and companions) and the first enemies.</summary>
    public void SpawnPlayer()
    {
        if (Player == null) return;
        if (World.Session.GameManager.ModeNum == 0)
        {
            if (SpawningPoints.Count == 0) return;
            var point = SpawningPoints[World.Random.Range(0, SpawningPoints.Count)];
            Player.Transform.SetPositionAndRotation(point.Transform.Position, point.Transform.Rotation);
            Player.SetActive(true);
            WaveSystem?.CheckDistanceAndSpawnEnemyNew(point);
        }
        else
        {
            if (SpawningPointsPlayersTdm.Count < 4) return;
            var start = SpawningPointsPlayersTdm[0].Transform;
            Player.Transform.SetPositionAndRotation(start.Position, start.Rotation);
            if (PlayersTdm != null)
                for (int i = 1; i <= 3; i++)
                {
                    var t = SpawningPointsPlayersTdm[i].Transform;
                    SpawnCompanion(t);
                }
            Player.SetActive(true);
            WaveSystem?.SpawnEnemyNewTdm();
        }
    }

    /// <summary>The player leaves the start panel: time runs and the enemies may attack. Once.</summary>
    public void start_the_game()
    {
        if (once_called) return;
        var watcher = start_panel?.GetComponent<BannerHandlerScript>();
        if (watcher != null) watcher.CanDoCHeck = false;
        Hide_Banner();
        ShowGamePlayCanvas();
        Hide_Banner();

        once_called = true;
        World.Time.TimeScale = 1f;
        start_panel?.SetActive(false);
        FpsPlayer?.SetActive(true);
        WaveSystem?.MakeEneiesAllowAttack();

        bool tdm = World.Session.GameManager.ModeNum == 1;
        if (tdm) WaveSystem?.StartAllEnemiesHuntPlayer();
        // the radar shows both sides in team deathmatch too: it is how the player finds the fight
        HudNavigationCanvas?.SetActive(true);
        LoadOutPanel?.SetActive(tdm);
        ShowModeObjects(tdm);
    }

    private void ShowModeObjects(bool tdm)
    {
        foreach (var o in OnTdmMode) o?.SetActive(tdm);
        foreach (var o in OffOnTdmMode) o?.SetActive(!tdm);
    }

    // --- respawn -----------------------------------------------------------------------------

    /// <summary>Timed routine after the death replay: count the death, wait 2 s, put the player back.</summary>
    public IEnumerator RespawPlayer()
    {
        var shared = World.Session.GameManager;
        var verdict = LevelRules.PlayerRespawning(shared);
        bool tdm = LevelRules.IsTeamDeathmatch(shared);
        if (tdm)
        {
            PlayDeadSound();
            if (verdict == SideDeathVerdict.LevelLost)
            {
                WaveSystem?.StopAllEnemies();
                EndGame(false);
                yield break;
            }
            UpdateDeathCounts();
        }

        RespawnDue = World.Time.Time + RespawnDelay;
        yield return new WaitForSeconds(RespawnDelay);

        var points = tdm ? SpawningPointsPlayersTdm : SpawningPoints;
        if (Player != null && points.Count > 0)
            Player.Transform.Position = points[World.Random.Range(0, points.Count)].Transform.Position;
        if (FpsPlayer != null) FpsPlayer.Transform.LocalPosition = FpsPlayerLocalPosition;
        RestartKitPlayer();
        World.Notes.Note("player respawned");

        if (!tdm)
        {
            WaveSystem?.MakeEneiesAllowAttack();
            ManagerPlayerCanvas?.SetActive(true);
        }
        else
        {
            SetCrosshairVisible(false);
            Invoke(nameof(OnCanvas), 3f);
            LoadOutPanel?.SetActive(true);
        }
    }

    /// <summary>Shows the player's controls and crosshair again after a team deathmatch respawn.</summary>
    public void OnCanvas()
    {
        ManagerPlayerCanvas?.SetActive(true);
        SetCrosshairVisible(true);
    }

    /// <summary>A companion died: count it for the player's side and replace it, or lose at the limit.</summary>
    public void CompanionDiedTdm()
    {
        var verdict = LevelRules.CompanionDied(World.Session.GameManager);
        UpdateDeathCounts();
        PlayDeadSound();
        if (verdict == SideDeathVerdict.FightOn)
        {
            if (PlayersTdm != null && SpawningPointsPlayersTdm.Count > 0)
            {
                var t = SpawningPointsPlayersTdm[World.Random.Range(0, SpawningPointsPlayersTdm.Count)].Transform;
                SpawnCompanion(t);
            }
        }
        else
        {
            World.Log.Info(LevelFailedLog);
            WaveSystem?.StopAllEnemies();
            EndGame(false);
        }
    }

    /// <summary>After the first weapon switch of the tutorial, the controls come in.</summary>
    public void WeaponSitched()
    {
        if (!World.Prefs.HasKey(PrefKeys.TutFirstLevel)) return;
        JoyStick?.SetActive(true);
        WeaponSwitchButton?.SetActive(true);
        PauseButton?.SetActive(true);
        ZoomButton?.SetActive(true);
        JumpButton?.SetActive(true);
        CrouchButton?.SetActive(true);
        TutorialMian?.SetActive(false);
    }

    private void PlayDeadSound()
    {
        if (WaveSystem?.VocalAudio != null) WaveSystem.VocalAudio.PlayOneShot(WaveSystem.DeadSound);
    }

    private GameObject? ManagerPlayerCanvas => WaveSystem?.GameManagerScript?.PlayerCanvas;

    // --- ads ----------------------------------------------------------------------------------

    public void Show_Banner(BANNERTYPE type) => AdsCalls.ShowBanner(ads_obj, type);
    public void Hide_Banner() => AdsCalls.HideBanner(ads_obj);
    public void show_ad_without_date_checker(INTERSTITIALTYPE type) => AdsCalls.ShowInterstitialWithoutDateChecker(ads_obj, type);
    public void show_ad_with_date_checker(INTERSTITIALTYPE type) => AdsCalls.ShowInterstitialWithDateChecker(ads_obj, type);
}

using System.Runtime.CompilerServices;
using Keldrun.Engine.Core;

namespace Keldrun.Game.State;


/// <summary>
/// The values that live for the whole run and cross scenes, one set per world, so that worlds
/// run side by side. Each group is named after the component that owns the values in the
/// game's own vocabulary and keeps their names letter for letter: what the game calls
/// <c>GameManager.level_no</c> is <c>World.Session.GameManager.level_no</c>.
/// </summary>
/// <remarks>
/// Reached through the world (<see cref="Of"/> or the <c>World.Session</c> extension): a bare
/// world gets a fresh session with the values a new process starts with.
/// </remarks>
public sealed class GameSession
{
    private static readonly ConditionalWeakTable<World, GameSession> ByWorld = new();

    /// <summary>The shared game state carried into and out of a level.</summary>
    public GameManagerState GameManager { get; } = new();
    /// <summary>Audio settings and the return-to-level-selection flag.</summary>
    public GameManager1State GameManager1 { get; } = new();
    public MainMenuState main_menu_1 { get; } = new();
    public PreloadingState preloadingscene { get; } = new();
    /// <summary>The store links the rate, share and more-games controls open.</summary>
    public LinksState links { get; } = new();
    public InGameGuiState InGameGUI { get; } = new();
    public WeaponSelectionState weapon_selection { get; } = new();
    /// <summary>The house interstitial's on-screen flag.</summary>
    public CustomInterstitialState Custom_Interstitial { get; } = new();
    /// <summary>The ad manager's shared banner flag and house-ad listener lists.</summary>
    public AdManagerState AdManager { get; } = new();
    /// <summary>The release gate's answer.</summary>
    public ReleaseGateState read_date { get; } = new();
    /// <summary>The starter gate's own answer, which nothing else reads.</summary>
    public ReleaseGateState read_date_starter { get; } = new();
    /// <summary>The cross-promotion download counters.</summary>
    public CrossPromotionState Get_Data_From_Server { get; } = new();
    /// <summary>Whether a language manager has already been kept across scene loads.</summary>
    public LanguageManagerState Language_Changer_Manager { get; } = new();

    /// <summary>The scripted player's count of levels played this run.</summary>
    public AutoPlayerState AutoPlayer { get; } = new();

    /// <summary>The one instance of each singleton type (the game's <c>mInstance</c> slots), for this world.</summary>
    internal Dictionary<Type, Component> SingletonSlots { get; } = new();

    /// <summary>The world's session, created with start-of-run values on first use.</summary>
    public static GameSession Of(World world) => ByWorld.GetValue(world, static _ => new GameSession());

    public sealed class GameManagerState
    {
        /// <summary>The level being played, counted from 1.</summary>
        public int level_no = 1;
        /// <summary>0 = campaign mode, 1 = team deathmatch mode.</summary>
        public int ModeNum;
        /// <summary>The map chosen in the main menu; the level does not consult it.</summary>
        public int MapSelected;
        /// <summary>Kill limit of team deathmatch mode, for either side.</summary>
        public int EnemiesTdm = 40;
        /// <summary>Enemy deaths in this level, all causes.</summary>
        public int soldier_killed;
        /// <summary>Deaths on the player's side in this level (companions included in team deathmatch).</summary>
        public int player_killed;
        /// <summary>Enemies killed by the player's own damage.</summary>
        public int SoldiersKilledByPlayerTDM;
        public int head_shot_count;
        public int humvee_destroyed;
        public int heli_destroyed;
        public bool waves_completed;
        public bool game_end_bool;
        /// <summary>Weapon shown first by the stand-alone upgrade screen.</summary>
        public int weapon_upgrade_no;
        /// <summary>The player's movement speed, used by the kit's walker.</summary>
        public float PlayerSpeed = 19f;

    }

    public sealed class GameManager1State
    {
        public bool isMusicMute;
        public bool isSoundMute;
        public float music_volume;
        public float sound_volume;
        /// <summary>Set when the player leaves a won level with "next"; the menu opens on level selection.</summary>
        public bool make_weapon_selection;
    }

    public sealed class MainMenuState
    {
        /// <summary>Mission (page group) whose levels the level grid shows; nothing changes it.</summary>
        public int mission_no;
        /// <summary>The launch's asked level (--level) was opened once; later starts go back to the newest open level.</summary>
        public bool AskedLevelOpened;
    }

    public sealed class PreloadingState
    {
        /// <summary>The country gate is skipped for the rest of the run (testing mode).</summary>
        public bool ignore_country;
    }

    public sealed class LinksState
    {
        /// <summary>This game's store page, opened to rate it and put into the share text.</summary>
        public string rate_us_link = "";
        public string more_games_link = "";
        public string more_games_link1 = Promo.links.DefaultMoreGamesLink1;
        public string privacy_link = Promo.links.DefaultPrivacyLink;
    }

    public sealed class InGameGuiState
    {
        /// <summary>A level-gift panel is up: the slide-in movers stand still.</summary>
        public bool IsGiftShown;
    }

    public sealed class WeaponSelectionState
    {
        /// <summary>Never set; stays false.</summary>
        public bool is_weapon_selection;
    }

    public sealed class AdManagerState
    {
        /// <summary>True while an AdMob banner has loaded and not been hidden.</summary>
        public bool IsBannerOnScreen;
        /// <summary>The enabled house interstitials.</summary>
        public readonly Ads.AdListenerList On_Show_Custom_Interstitial = new();
        /// <summary>The enabled house banners' show operations.</summary>
        public readonly Ads.AdListenerList On_Show_Custom_Banner = new();
        /// <summary>The enabled house banners' hide operations.</summary>
        public readonly Ads.AdListenerList On_Hide_Custom_Banner = new();
    }

    public sealed class CustomInterstitialState
    {
        /// <summary>True while a house interstitial is on screen; the slide-in movers pause.</summary>
        public bool custom_ins_started;
    }

    public sealed class ReleaseGateState
    {
        /// <summary>The gate: true = open.</summary>
        public bool dev_release;
    }

    public sealed class CrossPromotionState
    {
        /// <summary>File number of the interstitial picture downloaded last.</summary>
        public int inst_random_no;
        /// <summary>Interstitial pictures downloaded so far.</summary>
        public int inst_counter;
        /// <summary>The native slot being downloaded.</summary>
        public int native_random_no;
        /// <summary>Native icons downloaded so far.</summary>
        public int native_counter;
    }

    public sealed class AutoPlayerState
    {
        /// <summary>Levels the scripted player has finished (won or lost) this run.</summary>
        public int LevelsPlayed;
    }

    public sealed class LanguageManagerState
    {
        /// <summary>A manager has already been kept across scene loads.</summary>
        public bool objCreated;
    }
}

using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Game.State;

namespace Keldrun.Game.Level;

/// <summary>
/// The level-control component: resets the per-level counters when a level opens, turns the
/// defeat of the enemy side into a won level, and handles the player's death (a life taken,
/// then the level lost or the death replay and a respawn).
/// </summary>
public partial class GameManager : Component
{
    public const string InteractiveSoundTag = "interactive_sound";

    public EnemyWaveSystem? WaveSystem;
    public game_starter? StarterScript;
    /// <summary>The player's on-screen controls, hidden during the replay.</summary>
    public GameObject? PlayerCanvas;

    /// <summary>Frames over which the replay camera travels.</summary>
    public float frames = 20f;
    public float time_Fac;
    public bool AllowMoveDeathCam;
    public List<GameObject> AttackingEnemies = new();
    public GameObject? SelectedEnemy;
    public GameObject? Cam;
    public GameObject? target;
    public Vector3 InitalPos;
    public Vector3 DestPos;
    public bool game_end_called;
    public bool is_game_status;
    /// <summary>Written by the end-of-level routine once shooting must stop; nothing else reads it.</summary>
    public bool GameEndedStopShooting;

    /// <summary>Frames the replay camera was placed on in the current replay (tests and tools).</summary>
    public int ReplayFramesPlaced { get; private set; }

    // --- level opening ------------------------------------------------------------------------

    /// <summary>This world's shared game state (the level's counters and the menus' choices).</summary>
    private GameSession.GameManagerState Shared => World.Session.GameManager;

    protected override void Awake() => Shared.game_end_bool = false;

    protected override void OnEnable() => ResetKillCounters();

    protected override void Start()
    {
        ResetKillCounters();
        var shared = Shared;
        shared.humvee_destroyed = 0;
        shared.heli_destroyed = 0;
        shared.head_shot_count = 0;
        shared.waves_completed = false;
    }

    private void ResetKillCounters()
    {
        var shared = Shared;
        shared.SoldiersKilledByPlayerTDM = 0;
        shared.soldier_killed = 0;
        shared.player_killed = 0;
    }

    // --- outcome ------------------------------------------------------------------------------

    /// <summary>The enemy side is beaten.</summary>
    public void CallGameWon() => EndLevel(true);

    /// <summary>The kit player died: take a life, then lose the level or play the death replay.</summary>
    public void CallGameFail()
    {
        World.Notes.Note("player died");
        LoseLife();
        if (!LevelRules.IsTeamDeathmatch(Shared))
        {
            if (LevelRules.PlayerDied(Shared, Lives) == PlayerDeathVerdict.LevelLost)
            {
                WaveSystem?.StopAllEnemies();
                EndLevel(false);
                return;
            }
            PlayerCanvas?.SetActive(false);
            time_Fac = 1f / frames;
            WaveSystem?.StopAllEnemies();
        }
        else
        {
            AttackingEnemies.Clear();
            PlayerCanvas?.SetActive(false);
            time_Fac = 1f / frames;
        }

        AttackingEnemies = WaveSystem?.GiveAttackingEnemies() ?? new List<GameObject>();
        if (AttackingEnemies.Count == 0)
        {
            // nobody to show (a fall, a blast): go straight to the respawn the mode calls for
            SelectedEnemy = null;
            StartRespawn();
            return;
        }
        SelectedEnemy = AttackingEnemies[World.Random.Range(0, AttackingEnemies.Count)];
        // the replay names and marks who killed the player: when that soldier is among the
        // attackers it is the one shown (the draw above still happens, so the random sequence is kept)
        var killer = KillerAmong(AttackingEnemies);
        if (killer != null) SelectedEnemy = killer;
        target = DeathCamTargetOf(SelectedEnemy);
        Cam = DeathReplayCamera;
        MoveDeathReplayCam();
    }

    /// <summary>Sets the replay camera up at the player's death-cam point, under the selected enemy, and starts the replay.</summary>
    public void MoveDeathReplayCam()
    {
        if (Cam == null || SelectedEnemy == null)
        {
            StartRespawn();
            return;
        }
        SetThirdPerson(true);
        Cam.SetActive(true);
        var start = DeathCamStartPoint;
        if (start != null) Cam.Transform.Position = start.Transform.Position;
        Cam.Transform.SetParent(SelectedEnemy.Transform, worldPositionStays: true);
        InitalPos = Cam.Transform.Position;
        DestPos = target != null ? target.Transform.Position : SelectedEnemy.Transform.Position + new Vector3(0, 2, 0);
        DestPos = ClearOfWalls(SelectedEnemy, DestPos);
        ReplayFramesPlaced = 0;
        AllowMoveDeathCam = true;
    }

    protected override void Update()
    {
        if (!AllowMoveDeathCam) return;
        if (Cam == null || !Cam.Exists())
        {
            AllowMoveDeathCam = false;
            StartRespawn();
            return;
        }
        if (time_Fac <= 1f)
        {
            Cam.Transform.Position = Vector3.Lerp(InitalPos, DestPos, time_Fac);
            time_Fac += 1f / frames;
            ReplayFramesPlaced++;
        }
        else
        {
            StartRespawn();
            SetThirdPerson(false);
            AllowMoveDeathCam = false;
            Cam.Transform.SetParent(null, worldPositionStays: true);
        }
        if (SelectedEnemy.Exists()) Cam.Transform.LookAt(SelectedEnemy!.Transform.Position + new Vector3(0, 2, 0));
    }

    private void StartRespawn()
    {
        if (StarterScript != null) StartCoroutine(StarterScript.RespawPlayer());
    }

    // --- end path for scene bindings --------------------------------------------------------------

    public void game_won_called()
    {
        Shared.game_end_bool = true;
        is_game_status = true;
        call_game_end();
    }

    public void game_lost_called()
    {
        is_game_status = false;
        Shared.game_end_bool = true;
        call_game_end();
    }

    public void player_dead()
    {
        is_game_status = false;
        call_game_end();
    }

    public void call_game_end()
    {
        if (game_end_called) return;
        game_end_called = true;
        Invoke(nameof(send_msg_for_game_end), 0.4f);
        var voice = World.FindWithTag(InteractiveSoundTag);
        voice?.SendMessage(is_game_status ? MessageNames.play_mission_accomplished : MessageNames.play_generic_mission_fail);
    }

    /// <summary>True once the end path has run (the level's own win or loss does not set it).</summary>
    public bool is_game_ended() => game_end_called;

    public void send_msg_for_game_end() => SendMessage(MessageNames.game_is_ended, is_game_status);

    private void EndLevel(bool won) => SendMessage(MessageNames.game_is_ended, won);
}

using Keldrun.Engine.Core;
using Keldrun.Game.Level;
using Keldrun.Game.Menus;
using Keldrun.Game.State;

namespace Keldrun.Game.Audio;

/// <summary>
/// Turns the level's events into voice lines and music: a wave placed (its line once time
/// runs, so the first wave is announced when the player leaves the start panel), men left,
/// a head shot, the player spotted or under heavy fire, the player down, and the end of the
/// level (victory or fail music, the mission-failed line). Sits on the level-control object, so it
/// hears "game_is_ended" with the interface. The kit has no events for being spotted or hurt;
/// those are read off the enemies' attack flags and the player's hit points each frame.
/// </summary>
public sealed partial class LevelSoundCues : Component
{
    /// <summary>Seconds before "you are spotted" or "under heavy fire" may sound again.</summary>
    public const float AlertCooldown = 15f;
    /// <summary>Share of the player's hit points under which the squad reports heavy fire.</summary>
    public const float HeavyFireShare = 0.35f;

    public interactive_sound_player? Voice;
    public ingame_music? Music;
    public music_sound_on_off? MusicSettings;
    public EnemyWaveSystem? WaveSystem;

    private int _pendingWave;
    private bool _pendingLast;
    private bool _ended;
    private bool _anyAttacking;
    private bool _heavyFire;
    private bool _playerDown;
    private double _spottedAt = double.NegativeInfinity;
    private double _heavyAt = double.NegativeInfinity;

    /// <summary>Wave <paramref name="wave"/> (from 1) of <paramref name="waves"/> is in place.</summary>
    public void wave_placed(int wave, int waves)
    {
        _pendingWave = wave;
        _pendingLast = waves > 1 && wave == waves;
    }

    /// <summary>An enemy died; <paramref name="left"/> of its wave remain (campaign).</summary>
    public void enemy_died(int left)
    {
        if (Voice == null) return;
        Voice.play_enemy_die_sound();
        if (left == 0) Voice.play_golden_shot();
        else if (left > 0 && left < Voice.mans_left.Count) Voice.play_mans_left(left);
    }

    public void head_shot() => Voice?.play_head_shot();

    /// <summary>
    /// The level is over: the victory or fail music, and on a loss the mission-failed line (unless
    /// the end path already sent it). A win's line is the interface's own victory line (the team
    /// deathmatch line at once, a campaign "mission accomplished" or "good job" a second later),
    /// so two voices never talk over each other.
    /// </summary>
    public void game_is_ended(bool won)
    {
        if (_ended) return;
        _ended = true;
        _pendingWave = 0;
        var manager = GetComponent<GameManager>();
        if (!won && Voice != null && (manager == null || !manager.is_game_ended())) Voice.play_generic_mission_fail();
        var musicSource = Music?.GetComponent<Engine.Audio.AudioSource>();
        musicSource?.Stop();
        if (won) MusicSettings?.stop_ingame_play_vic();
        else Voice?.play_fail();
    }

    protected override void Update()
    {
        if (_ended) return;
        if (_pendingWave > 0 && World.Time.TimeScale > 0f && Voice != null)
        {
            if (_pendingLast)
            {
                Voice.play_kill_them_all();
                Music?.change_music(2);
            }
            else Voice.play_wave_sound();
            // once a wave: when a line was due, for whoever checks what was heard
            World.Log.Info($"Wave {_pendingWave} announced");
            _pendingWave = 0;
        }
        WatchEnemies();
        WatchPlayer();
    }

    private void WatchEnemies()
    {
        if (WaveSystem == null || Voice == null) return;
        bool any = AnyEnemyAttacking(WaveSystem.EnemySpawned);
        if (any && !_anyAttacking && World.Time.Time - _spottedAt >= AlertCooldown)
        {
            _spottedAt = World.Time.Time;
            Voice.play_you_spotted();
        }
        _anyAttacking = any;
    }

    private void WatchPlayer()
    {
        if (!PlayerHealth(out float share, out bool down)) return;
        if (down && !_playerDown) MainCameraMessage.Send(World, "play_player_killed_sound");
        _playerDown = down;
        bool heavy = !down && share < HeavyFireShare;
        if (heavy && !_heavyFire && World.Time.Time - _heavyAt >= AlertCooldown && Voice != null)
        {
            _heavyAt = World.Time.Time;
            Voice.play_under_heavyfire();
        }
        _heavyFire = heavy;
    }
}

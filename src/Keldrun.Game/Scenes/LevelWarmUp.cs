using System.Diagnostics;
using System.Numerics;
using Keldrun.Engine.App;
using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Engine.Logging;
using Keldrun.Game.Hud;
using Keldrun.Game.Items;
using Keldrun.Game.Level;
using Keldrun.Game.Platform;
using Keldrun.Game.State;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Effects;
using Keldrun.Kit.Player;
using Keldrun.Kit.Props;
using Keldrun.Kit.Weapons;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Game.Scenes;

/// <summary>
/// Plays a level's first-time moments once per process on a throw-away copy of the level, while
/// the loading screen holds the real one back: every weapon drawn and fired, an enemy shot dead,
/// the air strike, an explosion, the player's death with its replay and respawn, and the end of
/// the level with its panel. What would otherwise stall those moments the first time in play
/// (compiling code, loading types, building the effect and jet meshes, filling pools) is paid
/// here instead. The copy is a world of its own, with a store in memory, no sound device, no
/// ads, analytics or downloads and a log nobody reads; nothing of the player's changes, and it
/// is never drawn.
/// </summary>
public static class LevelWarmUp
{
    /// <summary>Milliseconds of work per loading frame before the rest waits for the next one.</summary>
    public const double SliceMs = 8;

    /// <summary>Game seconds given to the air strike's salvo, the death replay and the end panel, each at most.</summary>
    public const float BeatLimitSeconds = 12f;

    /// <summary>
    /// The copy's step: longer than the game's, since it only has to run each moment's code, not
    /// to play it well; three times fewer steps keep the rehearsal short.
    /// </summary>
    public const float StepSeconds = 1f / 20f;

    /// <summary>
    /// The rehearsals of the <paramref name="modes"/> this run has not rehearsed yet, one after the
    /// other, for <see cref="Scene.WhileHeld"/>: the main menu's load, held for the preloading
    /// bar's fixed wait, and the level's, for a level opened before any menu.
    /// </summary>
    public static IEnumerable<bool> Unrehearsed(World real, GameContext context, params int[] modes)
    {
        foreach (int mode in modes)
        {
            // claimed only when reached: a mode is rehearsed once however the loads fall
            if (!context.ClaimLevelWarmUp(mode)) continue;
            foreach (var slice in Slices(real, context, mode)) yield return slice;
        }
    }

    /// <summary>
    /// The rehearsal of a level of <paramref name="mode"/> (the level <paramref name="real"/>
    /// has chosen), as slices of work of about <see cref="SliceMs"/> each. The moments that took
    /// place are added to <paramref name="moments"/>.
    /// </summary>
    public static IEnumerable<bool> Slices(World real, GameContext context, int mode, ICollection<string>? moments = null)
    {
        int level = real.Session.GameManager.level_no;
        long started = Stopwatch.GetTimestamp();
        int slices = 0;
        var copy = new Copy(mode, level, context, moments ?? new List<string>());
        var clock = new Slicer();
        foreach (var _ in copy.Play(clock))
        {
            slices++;
            yield return true;
            clock.Restart();
        }
        // the copy's garbage and the build's go now, behind the loading screen, not in play
        copy = null;
        slices++;
        yield return true;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        real.Log.Info($"Level warm-up (mode {mode}, level {level}): {ms:0} ms over {slices + 1} frames");
        real.Notes.Note("level warm-up");
    }

    /// <summary>Says when a slice has had its time.</summary>
    private sealed class Slicer
    {
        private long _start = Stopwatch.GetTimestamp();
        public void Restart() => _start = Stopwatch.GetTimestamp();
        public bool Spent => Stopwatch.GetElapsedTime(_start).TotalMilliseconds >= SliceMs;
    }

    /// <summary>The throw-away level and the moments played on it.</summary>
    private sealed class Copy
    {
        private readonly ICollection<string> _moments;
        private World World { get; }

        public Copy(int mode, int level, GameContext real, ICollection<string> moments)
        {
            _moments = moments;
            var prefs = PrefStore.InMemory();
            // every weapon owned, so each one's code runs; an air strike in stock
            for (int n = 1; n <= WeaponDefaults.WeaponOrderNumber().Length; n++) prefs.SetInt(PrefKeys.WeaponsUnlocked(n), 1);
            var quiet = new Logger();
            World = new World(new WorldOptions
            {
                Seed = 1,
                Log = quiet,
                Prefs = prefs,
                App = new Application { InternetReachable = false, LinkOpener = new RecordingLinkOpener(), Clipboard = new MemoryClipboard(), Log = quiet },
                AudioDevice = new NullAudioDevice(),
            });
            // a scripted run's player rehearses too: its first fight would stall like the game's own moments
            var options = new GameLaunchOptions(Autoplay: real.Options.Autoplay, Mode: mode, StartScene: SceneRegistry.Level, Level: level);
            GameSetup.Register(World, new GameContext(options, new GamePlatform())
            {
                Economy = real.Economy,
                AudioRoot = real.AudioRoot,
                Promo = real.Promo,
            });
            World.Prefs.SetInt(PrefKeys.AirStrikeCount, 1);
        }

        /// <summary>One yield each time the slice's time is spent.</summary>
        public IEnumerable<bool> Play(Slicer clock)
        {
            var load = World.Scenes.LoadSceneAsync(SceneRegistry.Level);
            if (load == null) yield break;
            load.AllowSceneActivation = true;
            while (!load.IsDone)
            {
                Frame();
                yield return true;
            }
            var starter = Find<game_starter>();
            var gui = Find<InGameGUI>();
            var kit = Find<FPSPlayer>();
            var weapons = Find<PlayerWeapons>();
            var waves = Find<EnemyWaveSystem>();
            // a level that could not start (its content) has nothing more to rehearse
            if (starter == null || gui == null || kit == null || weapons == null || waves == null) yield break;

            foreach (var _ in Seconds(0.1f, clock)) yield return true;
            starter.start_the_game();
            // past the briefing and, in team deathmatch, the loadout choice
            foreach (var _ in Seconds(4f, clock)) yield return true;
            if (starter.once_called) _moments.Add("play");

            // each weapon drawn and fired
            var input = World.Input;
            input.PointerCaptured = true;
            var drawn = new HashSet<int>();
            for (int i = 0; i < weapons.weaponOrder.Count; i++)
            {
                weapons.CycleWeapon(1);
                drawn.Add(weapons.currentWeapon);
                foreach (var _ in Seconds(0.4f, clock)) yield return true;
                input.SetMouseButton(0, true);
                foreach (var _ in Seconds(0.3f, clock)) yield return true;
                input.SetMouseButton(0, false);
                foreach (var _ in Seconds(0.1f, clock)) yield return true;
            }
            if (drawn.Count > 1) _moments.Add("weapon switched");

            // an enemy shot dead: the ragdoll, the counters, the next placement
            var enemy = LivingEnemy(waves);
            if (enemy != null)
            {
                var body = enemy.GetComponent<CharacterDamage>()!;
                body.ApplyDamage(new DamageInfo(100000f, DamageKind.Bullet, enemy.Transform.Position + Vector3.UnitY,
                    Vector3.UnitX, kit.Transform, true));
                foreach (var _ in Seconds(0.5f, clock)) yield return true;
                if (body.IsDead) _moments.Add("enemy down");
            }

            // the air strike, from the button's handler to the missiles' arrival
            Find<store_item_controller>()?.calculate_variable_values();
            gui.air_strike_pressed();
            var jet = World.FindObjectOfType<air_strike_movement>();
            foreach (var _ in Until(() => jet is { MissilesFired: > 0 } && World.FindObjectOfType<MissileMovement>() == null, clock))
                yield return true;
            if (jet is { MissilesFired: > 0 }) _moments.Add("air strike");

            // an explosion: a barrel where the level has one, the blast and its effects otherwise
            var at = kit.Transform.Position + kit.Transform.Forward * 8f;
            var barrel = World.FindObjectOfType<ExplosiveObject>();
            if (barrel != null) barrel.Detonate(true);
            else
            {
                Find<WeaponEffects>()?.ExplosionEffect(at);
                Explosion.Detonate(World, at, 6f, 50f, kit.Transform, true);
            }
            _moments.Add("explosion");
            foreach (var _ in Seconds(1.5f, clock)) yield return true;

            // the player's death, its replay and the respawn
            enemy = LivingEnemy(waves);
            if (enemy != null && !kit.IsDead)
            {
                enemy.Transform.Position = kit.Transform.Position + Vector3.Normalize(MathX.Flat(kit.Transform.Forward) + new Vector3(0f, 0f, 1e-3f)) * 12f;
                kit.ApplyDamage(new DamageInfo(100000f, DamageKind.Bullet, kit.Transform.Position, Vector3.UnitX, enemy.Transform, false));
                bool died = kit.IsDead;
                foreach (var _ in Until(() => !kit.IsDead, clock)) yield return true;
                if (died && !kit.IsDead) _moments.Add("death and respawn");
                foreach (var _ in Seconds(3.5f, clock)) yield return true;
            }

            // the end of the level and its panel
            gui.game_is_ended(true);
            foreach (var _ in Until(() => gui.level_success_panel is { ActiveInHierarchy: true }, clock)) yield return true;
            if (gui.level_success_panel is { ActiveInHierarchy: true }) _moments.Add("end panel");
            foreach (var _ in Seconds(0.5f, clock)) yield return true;
        }

        private void Frame() => World.Step(StepSeconds);

        /// <summary>Runs <paramref name="seconds"/> of the copy's game, yielding whenever the slice is spent.</summary>
        private IEnumerable<bool> Seconds(float seconds, Slicer clock)
        {
            for (int i = 0; i < (int)MathF.Ceiling(seconds / StepSeconds); i++)
            {
                Frame();
                if (clock.Spent) yield return true;
            }
        }

        /// <summary>Runs frames until <paramref name="done"/> holds or <see cref="BeatLimitSeconds"/> of game time pass.</summary>
        private IEnumerable<bool> Until(Func<bool> done, Slicer clock)
        {
            for (int i = 0; i < (int)(BeatLimitSeconds / StepSeconds) && !done(); i++)
            {
                Frame();
                if (clock.Spent) yield return true;
            }
        }

        private T? Find<T>() where T : class => World.FindObjectOfType<T>(includeInactive: true);

        private static GameObject? LivingEnemy(EnemyWaveSystem waves)
        {
            foreach (var e in waves.EnemySpawned)
                if (e is { IsDestroyed: false, ActiveInHierarchy: true } && e.GetComponent<CharacterDamage>() is { IsDead: false }) return e;
            return null;
        }
    }
}

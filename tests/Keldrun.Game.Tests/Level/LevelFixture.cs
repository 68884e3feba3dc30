/*
 * Builds a complete but minimal level in code, so that tests can drive waves, deaths and scoring
 * without the full scene. The constructor writes the mode, level and stored lives, registers Build
 * as the scene "level", loads it and runs one step; a test then uses the public parts directly and
 * steps Host to let time pass. Build creates the objects and wires their references by hand, so a
 * component that needs a new reference must be given it there. The static helpers kill characters
 * and fetch their AI.
 */
using System.Numerics;
using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Physics;
using Keldrun.Engine.Rendering;
using Keldrun.Game.Hud;
using Keldrun.Game.Level;
using Keldrun.Game.State;
using Keldrun.Kit;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Effects;
using Keldrun.Kit.Player;

namespace Keldrun.Game.Tests.Level;

/// <summary>
/// A small level: flat ground, one environment with the points a test asks for, the wave
/// system, the level starter and the level-control object (GameManager and InGameGUI), the
/// kit's real soldier templates. No HUD, no menus, no ads object.
/// </summary>
public sealed class LevelFixture
{
    /// <summary>
    /// What a test may change before the level opens. The values are read once, while the fixture
    /// is constructed, so later changes to them have no effect on objects already built.
    /// </summary>
    public sealed class Options
    {
        public int Mode;
        /// <summary>
        /// Counts from 1 and picks an entry of Levels; a test that raises it should supply that
        /// many entries.
        /// </summary>
        public int Level = 1;
        /// <summary>Waves of the levels 1..n: (enemies, snipers) per wave.</summary>
        public List<(float MinDist, float MaxDist, (int Enemies, int Snipers)[] Waves)> Levels = new()
        {
            (10f, 0f, new[] { (2, 0), (2, 0) }),
        };
        /// <summary>
        /// Points lie at height 0, the top of the ground, and should stay within 100 m of the
        /// origin on both axes, where the ground ends.
        /// </summary>
        public Vector3[] Campaign = { new(0, 0, 0), new(20, 0, 0), new(-20, 0, 0), new(0, 0, 20), new(0, 0, -20), new(25, 0, 25) };
        public Vector3[] Snipers = { new(3, 0, 3), new(-3, 0, -3) };
        public Vector3[] PlayerTdm = { new(-30, 0, 0), new(-30, 0, 3), new(-30, 0, -3), new(-33, 0, 0) };
        public Vector3[] EnemyTdm = { new(30, 0, 0), new(30, 0, 5), new(30, 0, -5), new(33, 0, 0), new(33, 0, 8), new(36, 0, -8) };
        public Vector3[] SniperTdm = { new(35, 0, 20), new(35, 0, -20) };
        public bool SnipersAllowed = true;
        public int Seed = 7;
        /// <summary>Run the level starter's entry (it places the player and the first enemies).</summary>
        public bool Enter = true;
        /// <summary>Lives stored under "PlayerLives" before the level opens; null leaves the key absent.</summary>
        public int? Lives;
        /// <summary>Run-wide values to set before the level opens (what an earlier scene left).</summary>
        public Action<GameSession>? Prepare;
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    /// <summary>The world's run-wide values (the shared game state among them).</summary>
    public GameSession Session => World.Session;
    public EnemyWaveSystem Waves { get; private set; } = null!;
    public game_starter Starter { get; private set; } = null!;
    public GameManager Manager { get; private set; } = null!;
    public InGameGUI Gui { get; private set; } = null!;
    /// <summary>The level's side of the kit boundary, wired as the level builder wires it.</summary>
    public LevelKitLink Link { get; private set; } = null!;
    public GameObject Player { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public FPSPlayer Kit { get; private set; } = null!;
    public GameObject ReplayCamera { get; private set; } = null!;
    public CameraShake Shake { get; private set; } = null!;
    public Env Env { get; } = new();
    /// <summary>
    /// Silent clips with distinct names, so a test can tell which sound was asked for.
    /// </summary>
    public AudioClip DeadSound { get; } = new("dead", new float[2205]);
    public AudioClip FirstPoint { get; } = new("first_point", new float[2205]);
    public AudioClip ExplosionSound { get; } = new("explosion", new float[2205]);

    public LevelFixture(Options? options = null)
    {
        var o = options ?? new Options();
        Host = new HeadlessHost(new WorldOptions { Seed = o.Seed });
        Session.GameManager.ModeNum = o.Mode;
        Session.GameManager.level_no = o.Level;
        // Runs after the mode and level are set, so it can override them, and before the scene is
        // built, so the level sees its values as left by an earlier scene.
        o.Prepare?.Invoke(Session);
        if (o.Lives is { } lives) World.Prefs.SetInt("PlayerLives", lives);
        World.Scenes.Register("level", scene => Build(scene, o));
        Host.LoadFirstScene("level");
        // One step lets the first frame run, so a test starts with a level that is already under
        // way.
        Host.Step();
    }

    /// <summary>
    /// Order matters: the spawn points, tables, manager and GUI come first because the wave system,
    /// starter and link are given references to them.
    /// </summary>
    private void Build(Scene scene, Options o)
    {
        var ground = scene.CreateObject("ground");
        ground.Layer = KitLayers.World;
        var box = ground.AddComponent<BoxCollider>();
        // Centred half a metre down with a height of 1, the box has its top face exactly at y = 0,
        // where the spawn points stand.
        box.Center = new Vector3(0, -0.5f, 0);
        box.Size = new Vector3(200, 1, 200);

        var envRoot = scene.CreateObject("env");
        envRoot.SetActive(false);
        // Makes a named child of the environment root and sets its world position; the names carry
        // the index, which helps in reading a failure.
        GameObject Point(string name, Vector3 p) { var g = scene.CreateObject(name, envRoot.Transform); g.Transform.Position = p; return g; }
        for (int i = 0; i < o.Campaign.Length; i++) Env.SpawiningPoints.Add(Point($"spawn_{i}", o.Campaign[i]));
        for (int i = 0; i < o.Snipers.Length; i++) Env.SniperSpawningPoints.Add(Point($"sniper_{i}", o.Snipers[i]));
        for (int i = 0; i < o.PlayerTdm.Length; i++) Env.SpawiningPointsPlayerTdm.Add(Point($"tdm_player_{i}", o.PlayerTdm[i]));
        for (int i = 0; i < o.EnemyTdm.Length; i++) Env.SpawningPointsEnemyTdm.Add(Point($"tdm_enemy_{i}", o.EnemyTdm[i]));
        for (int i = 0; i < o.SniperTdm.Length; i++) Env.SpawningPointsSniperEnemyTdm.Add(Point($"tdm_sniper_{i}", o.SniperTdm[i]));
        Env.ifScniperAllowed = o.SnipersAllowed;

        // The list position becomes the level number: the first entry is level 1, the second level
        // 2. The default gives level 1 two waves of two enemies and no snipers.
        var tables = LevelTables.FromEntries(o.Levels.Select((l, i) => new LevelTableEntry(i + 1, l.MinDist, l.MaxDist,
            l.Waves.Select(w => new LevelTableWave(w.Enemies, w.Snipers)).ToList())).ToList());

        var control = scene.CreateObject("level_control");
        Manager = control.AddComponent<GameManager>();
        Gui = control.AddComponent<InGameGUI>();

        var wsObject = scene.CreateObject("wave_system");
        wsObject.Tag = EnemyWaveSystem.WaveSystemTag;
        Waves = wsObject.AddComponent<EnemyWaveSystem>();
        Waves.Levels = tables;
        Waves.EnemyToSpawn = SoldierTemplates.RegularEnemy();
        Waves.SniperEnemy = SoldierTemplates.SniperEnemy();
        Waves.EnemyToSpawnTdm = SoldierTemplates.TeamDeathmatchEnemy();
        Waves.VocalAudio = wsObject.AddComponent<AudioSource>();
        Waves.DeadSound = DeadSound;
        Waves.FirstPoint = FirstPoint;
        // One audio source serves both voices and explosions, so a test must tell them apart by
        // the clip and not by the source.
        Waves.ExploisionSource = Waves.VocalAudio;
        Waves.ExploisionSound = ExplosionSound;
        Waves.InGameGuiScript = Gui;
        Waves.GameManagerScript = Manager;

        var camera = scene.CreateObject("main_camera");
        camera.Tag = "MainCamera";
        Camera = camera.AddComponent<Camera>();
        Camera.Far = air_strike_movement.NormalFar;
        Shake = camera.AddComponent<CameraShake>();

        Player = scene.CreateObject("player");
        Player.Tag = "Player";
        // Kept inactive while its child objects and kit components are put together below.
        Player.SetActive(false);
        var fps = scene.CreateObject("fps_player", Player.Transform);
        fps.Transform.LocalPosition = game_starter.FpsPlayerLocalPosition;
        Kit = fps.AddComponent<FPSPlayer>();
        Kit.CameraControl = fps.AddComponent<CameraControl>();
        ReplayCamera = scene.CreateObject("death_replay_camera", fps.Transform);
        ReplayCamera.AddComponent<Camera>();
        // Switched off so that the main camera is the one in use until a death replay.
        ReplayCamera.SetActive(false);
        Kit.MyDeathReplyCam = ReplayCamera;
        var camStart = scene.CreateObject("death_cam_start", fps.Transform);
        camStart.Transform.LocalPosition = new Vector3(0f, 2.5f, 3f);
        Kit.StartingPointforDeathCam = camStart;
        var playerCanvas = scene.CreateObject("player_canvas");
        Manager.PlayerCanvas = playerCanvas;
        Manager.MyPlayer = Kit;

        var starterObject = scene.CreateObject("level_starter");
        // Inactive while its fields are filled, because activating it is what runs its entry;
        // activated sooner, it would start without a player or an environment.
        starterObject.SetActive(false);
        Starter = starterObject.AddComponent<game_starter>();
        // The root and its points are added to two separate lists, so both must sit at the same
        // index, here 0.
        Starter.Environments.Add(envRoot);
        Starter.EnvironmentsSPawningpoints.Add(Env);
        Starter.Player = Player;
        Starter.FpsPlayer = fps;
        Starter.PlayersTdm = SoldierTemplates.Companion();
        Starter.WaveSystem = Waves;
        Starter.ingameguiScript = Gui;
        // With Enter false the starter stays inactive, so neither the player nor the first enemies
        // are placed and a test can do that itself.
        if (o.Enter) starterObject.SetActive(true);

        // These links close the circle between starter, waves, manager and GUI. They are set after
        // the activation above, so code that runs during that call still finds them null.
        Waves.StarterScript = Starter;
        Waves.Player = Player;
        Manager.WaveSystem = Waves;
        Manager.StarterScript = Starter;
        Gui.WaveSystem = Waves;
        Gui.StarterScript = Starter;

        // The link gets its references only after it is added, so it cannot count on them at the
        // moment of being added.
        Link = control.AddComponent<LevelKitLink>();
        Link.GameManagerScript = Manager;
        Link.WaveSystem = Waves;
        Link.InGameGuiScript = Gui;
    }

    /// <summary>
    /// Leaves out destroyed objects, those without a CharacterDamage and the dead. The result is a
    /// separate list, so a caller can kill its members while looping over it.
    /// </summary>
    public List<GameObject> LivingEnemies() =>
        Waves.EnemySpawned.Where(e => e.Exists() && e.GetComponent<CharacterDamage>() is { IsDead: false }).ToList();

    /// <summary>Kills a character with one shot, the player's by default (the player cannot hurt companions).</summary>
    public static void Kill(GameObject character, bool byPlayer = true)
    {
        var damage = character.GetComponent<CharacterDamage>()!;
        // Opens the character to damage first, so that a spell of protection cannot swallow the
        // shot; the flag stays true afterwards.
        damage.CanGetDamage = true;
        damage.ApplyDamage(new DamageInfo(10000f, DamageKind.Bullet, character.Transform.Position + Vector3.UnitY,
            Vector3.UnitX, null, byPlayer));
    }

    public static AI Ai(GameObject character) => character.GetComponent<AI>()!;

    /// <summary>The player takes a hit that kills it (the kit then calls the game manager).</summary>
    public void KillPlayer() =>
        Kit.ApplyDamage(new DamageInfo(100000f, DamageKind.Bullet, Player.Transform.Position, Vector3.UnitX, null, false));
}

using System.Diagnostics;
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Physics;
using Keldrun.Engine.Rendering;
using Keldrun.Kit;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Effects;
using Keldrun.Kit.Boundary;
using Keldrun.Kit.Navigation;
using Keldrun.Kit.Player;
using Keldrun.Kit.Projectiles;
using Keldrun.Kit.Weapons;

namespace Keldrun.Bench;

/// <summary>
/// A team deathmatch under load: the player, three companions and four enemies (one a sniper
/// on a roof) fighting through a city block of ~150 boxes, with 40 rockets in the air and every
/// shot's flash, tracer, impact and blood through the weapon effects. Stepped headless at
/// 1/60 s: median milliseconds per step and managed bytes per frame once the fight is going;
/// then, when a display can be had, the same scene drawn at 1280x720.
/// Hit points are set out of reach so the measured frames are fighting, not respawning.
/// Run: dotnet run -c Release --project bench/Keldrun.Bench -- --only Kit
/// </summary>
public static class KitBench
{
    // long enough for the fight to be on and every pool and list to have reached its size
    private const int Warmup = 2400;
    private const int Samples = 1200;
    private const int Rockets = 40;

    public static void Run(BenchReport report)
    {
        var world = NewWorld(out var scene);
        var host = new Keldrun.Engine.Hosting.HeadlessHost(world);
        host.Steps(Warmup);

        var times = new List<double>(Samples);
        var sw = new Stopwatch();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        for (int i = 0; i < Samples; i++)
        {
            sw.Restart();
            host.Step();
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int collections = GC.CollectionCount(0) - gen0;
        var stats = scene.Stats();

        report.Add("kit tdm: step, 8 soldiers + 40 rockets (median)", BenchReport.Median(times), "ms", "< 1 ms");
        report.Add("kit tdm: managed bytes per steady frame", allocated / (double)Samples, "B/frame", "0");
        report.Add("kit tdm: gen0 collections over the run", collections, "count", "0");
        report.Add("kit tdm: NPC shots per second", stats.Shots / (Samples / 60.0), "shots/s", "");
        report.Add("kit tdm: draws of the scene", world.Rendering.Renderers.Count, "renderers", "");
        report.Add("kit tdm: nav grid build", scene.NavBuildMs, "ms", "");

        Crowd(report, indexed: true);
        Crowd(report, indexed: false);

        HudWhileTurning(report);

        // the same fight in the window, if the window host and a display are there
        var renderWorld = NewWorld(out _);
        new Keldrun.Engine.Hosting.HeadlessHost(renderWorld).Steps(Warmup);
        double ms = RenderBench.MeasureWindow(renderWorld, warmup: 60, frames: 300);
        report.Add("kit tdm: rendered 1280x720 (median)", ms, "ms/frame", "< 16.7 ms");
    }

    /// <summary>
    /// The kit player's HUD while the player turns and is hit now and then from a point circling
    /// it: the compass heading, the damage wedges, health, radar and crosshair all change, and
    /// none of it should make garbage.
    /// </summary>
    private static void HudWhileTurning(BenchReport report)
    {
        var world = new World(new WorldOptions { Seed = 17 });
        PlayerHandles? built = null;
        world.Scenes.Register("kit_hud", s =>
        {
            built = PlayerFactory.Build(s, new PlayerOptions { Weapons = WeaponTable.Defaults(), TouchControls = false });
            var attacker = s.CreateObject("attacker");
            var driver = s.CreateObject("hud driver").AddComponent<HudDriver>();
            driver.Player = built.Player;
            driver.Root = built.Root.Transform;
            driver.Attacker = attacker.Transform;
        });
        world.Scenes.LoadImmediately("kit_hud");
        var host = new Keldrun.Engine.Hosting.HeadlessHost(world);
        host.Steps(600);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        var bytes = new List<double>(Samples);
        int allocating = 0;
        for (int i = 0; i < Samples; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long frame = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes.Add(frame);
            if (frame > 0) allocating++;
        }
        report.Add("kit hud: managed bytes per frame, turning and hit (median)", BenchReport.Median(bytes), "B/frame", "0");
        // the engine's sound history filling up to its cap is the one expected source
        report.Add("kit hud: frames that allocated", allocating, "of " + Samples, "");
        // proof the hits reached the damage indicator's feed
        report.Add("kit hud: hits on the player, warm-up and run", built!.FpsPlayer.GetComponent<bl_DamageCallback>()!.HitCount, "count", "");
    }

    /// <summary>Turns the player 1.7 degrees a frame and hits it every <see cref="HitEvery"/> frames, healing it back.</summary>
    private sealed class HudDriver : Component
    {
        public const int HitEvery = 20;
        public FPSPlayer? Player;
        public Transform? Root;
        public Transform? Attacker;
        private int _frame;

        protected internal override void Update()
        {
            if (Player == null || Root == null || Attacker == null) return;
            _frame++;
            Root.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.7f * MathX.Deg2Rad) * Root.Rotation);
            float a = _frame * 0.013f;
            Attacker.Position = Root.Position + new Vector3(MathF.Cos(a) * 12f, 0f, MathF.Sin(a) * 12f);
            if (_frame % HitEvery != 0) return;
            Player.ApplyDamage(new DamageInfo(2f, DamageKind.Bullet, Root.Position, Vector3.UnitX, Attacker, false));
            Player.HealPlayer(1f);
        }
    }

    /// <summary>
    /// The same streets with 32 soldiers a side and no rockets: sight checks and the motors'
    /// queries grow with soldiers times colliders unless the physics index keeps them local.
    /// </summary>
    private static void Crowd(BenchReport report, bool indexed)
    {
        var world = NewWorld(out _, perSide: 32, rockets: 0);
        world.Physics.Indexed = indexed;
        var host = new Keldrun.Engine.Hosting.HeadlessHost(world);
        host.Steps(Warmup / 2);
        var times = new List<double>(Samples);
        var sw = new Stopwatch();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int rebuilds = world.Physics.RebuildCount;
        for (int i = 0; i < Samples; i++)
        {
            sw.Restart();
            host.Step();
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        rebuilds = world.Physics.RebuildCount - rebuilds;
        string label = indexed ? "kit crowd: step, 64 soldiers (median)" : "kit crowd: step, 64 soldiers, every collider scanned (median)";
        report.Add(label, BenchReport.Median(times), "ms", indexed ? "< 0.3 ms" : "");
        if (indexed)
        {
            report.Add("kit crowd: managed bytes per steady frame", allocated / (double)Samples, "B/frame", "0");
            report.Add("kit crowd: colliders (in the grid)", world.Physics.ColliderCount, $"({world.Physics.IndexedCount})", "");
            report.Add("kit crowd: grid rebuilds during the run", rebuilds, "count", "");
        }
    }

    private static World NewWorld(out BenchScene scene, int perSide = 3, int rockets = Rockets)
    {
        var world = new World(new WorldOptions { Seed = 17 });
        BenchScene? built = null;
        world.Scenes.Register("kit_bench", s => built = BenchScene.Build(s, perSide, rockets));
        world.Scenes.LoadImmediately("kit_bench");
        scene = built!;
        // once the scene is live its colliders are in the physics world
        var sw = Stopwatch.StartNew();
        NavGrid.BuildForEnvironment(world, new NavGridSettings { CellSize = 0.5f });
        scene.NavBuildMs = sw.Elapsed.TotalMilliseconds;
        return world;
    }

    /// <summary>The team deathmatch mode, as the level would give it.</summary>
    private sealed class BenchGameMode : Component, IKitGame
    {
        public int ModeNum => KitGameModes.TeamDeathmatch;
    }

    /// <summary>The player as the soldiers see it: a police target that soaks every hit.</summary>
    private sealed class BenchPlayer : Component, ITargetable, IDamageable
    {
        public long HitsTaken;
        public Team Team => Team.Police;
        public bool IsAlive => true;
        public Vector3 AimPoint => Transform.Position + new Vector3(0, 1.2f, 0);
        public Vector3 EyePoint => Transform.Position + new Vector3(0, 1.6f, 0);
        public IDamageable Damageable => this;
        public void ApplyDamage(in DamageInfo hit) => HitsTaken++;
    }

    /// <summary>Keeps the rockets flying: each one nearing its target is sent on round the block.</summary>
    private sealed class RocketCircuit : Component
    {
        public RocketMovementController[] Rockets = Array.Empty<RocketMovementController>();
        private float[] _angles = Array.Empty<float>();

        protected internal override void Start()
        {
            _angles = new float[Rockets.Length];
            for (int i = 0; i < Rockets.Length; i++) _angles[i] = i * (MathF.Tau / Rockets.Length);
        }

        protected internal override void Update()
        {
            for (int i = 0; i < Rockets.Length; i++)
            {
                var r = Rockets[i];
                if (Vector3.DistanceSquared(r.Transform.Position, r.target) > 36f) continue;
                _angles[i] += 0.7f;
                float radius = 40f + (i % 5) * 6f;
                r.target = new Vector3(MathF.Cos(_angles[i]) * radius, 14f + (i % 4) * 3f, MathF.Sin(_angles[i]) * radius);
            }
        }
    }

    private sealed class BenchScene
    {
        public readonly List<NPCAttack> Rifles = new();
        public double NavBuildMs;

        public (int Shots, int Hits) Stats()
        {
            int shots = 0, hits = 0;
            foreach (var r in Rifles) { shots += r.ShotsFired; hits += r.Hits; }
            return (shots, hits);
        }

        public static BenchScene Build(Scene scene, int perSide, int rocketCount)
        {
            var world = scene.World;
            var result = new BenchScene();
            KitGame.Register(scene.World, scene.CreateObject("game mode").AddComponent<BenchGameMode>());
            scene.CreateObject("effects").AddComponent<WeaponEffects>();

            CityBlock(scene);

            // the player's side at the west end, the enemies at the east
            var playerGo = scene.CreateObject("player");
            playerGo.Tag = "Player";
            playerGo.Layer = KitLayers.Player;
            playerGo.Transform.Position = new Vector3(-44f, 0f, 2f);
            playerGo.AddComponent<BenchPlayer>();
            var cam = scene.CreateObject("Main Camera", playerGo.Transform);
            cam.Tag = "MainCamera";
            cam.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
            cam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f); // facing +X, the enemy side
            cam.AddComponent<Camera>().Far = 180f;

            for (int i = 0; i < perSide; i++)
                result.Add(world.Instantiate(SoldierTemplates.Companion(i % 3), new Vector3(-42f + i / 8 * 2f, 0f, -3f + i % 8 * 3f), Quaternion.Identity));
            var enemy = SoldierTemplates.TeamDeathmatchEnemy();
            for (int i = 0; i < perSide; i++)
            {
                var e = result.Add(world.Instantiate(enemy, new Vector3(44f - i / 8 * 2f, 0f, -6f + i % 8 * 6f), Quaternion.Identity));
                e.GetComponent<AI>()!.huntPlayer = true; // replacements hunt, so in a long match they all do
            }
            // the sniper on the roof of the tall block at the east end
            result.Add(world.Instantiate(SoldierTemplates.SniperEnemy(), new Vector3(30f, 18f, 30f), Quaternion.Identity));

            var rockets = new RocketMovementController[rocketCount];
            var template = ProjectileTemplates.Rocket();
            for (int i = 0; i < rocketCount; i++)
            {
                float a = i * (MathF.Tau / rocketCount);
                var go = world.Instantiate(template, new Vector3(MathF.Cos(a) * 30f, 12f, MathF.Sin(a) * 30f), Quaternion.Identity);
                var flight = go.GetComponent<RocketMovementController>()!;
                flight.Pooled = true;
                flight.LifeTime = 1e6f;
                flight.target = new Vector3(MathF.Cos(a + 0.7f) * 40f, 14f, MathF.Sin(a + 0.7f) * 40f);
                rockets[i] = flight;
            }
            scene.CreateObject("rocket circuit").AddComponent<RocketCircuit>().Rockets = rockets;
            return result;
        }

        private GameObject Add(GameObject soldier)
        {
            var damage = soldier.GetComponent<CharacterDamage>()!;
            damage.HitPoints = damage.MaxHitPoints = 1e9f;
            var ai = soldier.GetComponent<AI>()!;
            ai.IsAllowToAttack = true;
            Rifles.Add(soldier.GetComponent<NPCAttack>()!);
            return soldier;
        }

        /// <summary>
        /// A 100 m square of streets: blocks of buildings, a few walls, containers and crates
        /// in the streets, ~150 boxes in all, each with its collider, drawn as three merged meshes.
        /// </summary>
        private static void CityBlock(Scene scene)
        {
            var ground = new MeshBuilder(64);
            var buildings = new MeshBuilder(4096);
            var clutter = new MeshBuilder(2048);
            var rnd = new GameRandom(5);
            int boxes = 0;

            void Box(MeshBuilder b, Vector3 center, Vector3 size, Color32 color)
            {
                b.AddBoxShaded(center, size, color);
                var go = scene.CreateObject("box" + boxes++);
                go.Layer = KitLayers.World;
                go.Transform.Position = center;
                go.AddComponent<BoxCollider>().Size = size;
            }

            Box(ground, new Vector3(0f, -0.5f, 0f), new Vector3(120f, 1f, 120f), new Color32(92, 94, 90));
            // 5 x 5 city blocks with streets between; each block holds four buildings
            for (int bx = -2; bx <= 2; bx++)
                for (int bz = -2; bz <= 2; bz++)
                {
                    if (bz == 0 && (bx == -2 || bx == 2)) continue; // the two sides' squares
                    var c = new Vector3(bx * 20f, 0f, bz * 20f);
                    for (int k = 0; k < 4; k++)
                    {
                        float w = rnd.Range(4f, 6.5f), d = rnd.Range(4f, 6.5f), h = rnd.Range(5f, 16f);
                        var off = new Vector3((k % 2 == 0 ? -1 : 1) * 3.8f, h * 0.5f, (k < 2 ? -1 : 1) * 3.8f);
                        byte g = (byte)rnd.Range(120, 200);
                        Box(buildings, c + off, new Vector3(w, h, d), new Color32(g, (byte)(g - 10), (byte)(g - 24)));
                    }
                }
            // the sniper's roof
            Box(buildings, new Vector3(30f, 9f, 30f), new Vector3(6f, 18f, 6f), new Color32(150, 140, 128));
            // walls, containers and crates in the streets
            while (boxes < 150)
            {
                float x = rnd.Range(-48f, 48f), z = rnd.Range(-48f, 48f);
                // streets run along multiples of 20 + 10
                float sx = MathF.Round((x - 10f) / 20f) * 20f + 10f, sz = MathF.Round((z - 10f) / 20f) * 20f + 10f;
                var p = (boxes & 1) == 0 ? new Vector3(sx + rnd.Range(-2f, 2f), 0f, z) : new Vector3(x, 0f, sz + rnd.Range(-2f, 2f));
                if (MathF.Abs(p.Z) < 8f && MathF.Abs(p.X) > 36f) continue; // keep the spawn squares clear
                int kind = rnd.Range(0, 3);
                var size = kind switch
                {
                    0 => new Vector3(rnd.Range(0.8f, 1.4f), rnd.Range(0.8f, 1.4f), rnd.Range(0.8f, 1.4f)), // crate
                    1 => new Vector3(2.4f, 2.6f, 6f),                                                         // container
                    _ => new Vector3(rnd.Range(2f, 4f), 1.2f, 0.3f),                                          // low wall
                };
                var col = kind == 1 ? new Color32(170, 60, 40) : new Color32(140, 120, 90);
                Box(clutter, p + new Vector3(0f, size.Y * 0.5f, 0f), size, col);
            }

            var mat = new Material("city");
            foreach (var (name, b) in new[] { ("ground", ground), ("buildings", buildings), ("clutter", clutter) })
                foreach (var mesh in b.BuildMany(name))
                {
                    var go = scene.CreateObject(name + "_mesh");
                    var r = go.AddComponent<MeshRenderer>();
                    r.Mesh = mesh;
                    r.Material = mat;
                }
        }
    }
}

/*
 * Measures the cost of drawing by running worlds in a RaylibHost window and adding the figures to
 * a BenchReport. Run builds each scene, hands its world to Measure and reports the WindowTiming
 * that comes back; MeasureWindow takes the same path and keeps only the median. Measure loads no
 * scene itself, so the caller must have loaded one. It first asks EnsureDisplay for a display, and
 * a virtual one started there stays in the static _display for later measurements. If there is no
 * display, or the host's constructor throws InvalidOperationException, the timings are NaN.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Raylib;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Kit.Art;
using Keldrun.Kit.Characters;

namespace Keldrun.Bench;

/// <summary>
/// Frame time in the real window at 1280x720 (Xvfb and Mesa's llvmpipe on a machine with no
/// screen). <see cref="MeasureWindow"/> is the reusable part: other benchmarks hand it a world
/// whose scene is loaded and get the median milliseconds per frame back.
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// Null until EnsureDisplay has to start a display. After that it is kept until the process
    /// exits, since each Measure call opens a new host on it.
    /// </summary>
    private static VirtualDisplay? _display;

    public static void Run(BenchReport report)
    {
        var world = new World(new WorldOptions { Seed = 7 });
        world.Scenes.Register("render_demo", s => BuildDemoScene(s, boxes: 400, labels: 24));
        world.Scenes.LoadImmediately("render_demo");
        var t = Measure(world, warmup: 60, frames: 300);
        report.Add("render: 400 boxes, 4 lights, 24 labels, 1280x720 (median)", t.MedianMs, "ms/frame", "< 16.7 ms");
        report.Add("render: same, 95th percentile", t.P95Ms, "ms/frame");
        report.Add("render: managed bytes allocated by drawing a frame", t.DrawAllocatedBytes, "bytes", "0");

        // draw calls should follow the kinds of mesh in view, not the soldiers
        foreach (int soldiers in new[] { 8, 32 })
        {
            // The same squad is built afresh for both settings, so the two sets of figures differ
            // only by Instancing.
            foreach (bool instancing in new[] { true, false })
            {
                var squad = new World(new WorldOptions { Seed = 7 });
                squad.Scenes.Register("squad", s => BuildSquadScene(s, soldiers));
                squad.Scenes.LoadImmediately("squad");
                // These options replace RaylibHostOptions.Benchmark as a whole, so vsync and the
                // frame cap have to be turned off again here or the median would measure the cap.
                var options = new RaylibHostOptions { VSync = false, TargetFps = 0, LockStep = true, Instancing = instancing };
                var st = Measure(squad, warmup: 20, frames: 120, options: options);
                string how = instancing ? "instanced" : "one by one";
                report.Add($"render: {soldiers} soldiers, {how}: draw calls", st.DrawCalls, "calls");
                report.Add($"render: {soldiers} soldiers, {how} (median)", st.MedianMs, "ms/frame", "< 16.7 ms");
                if (instancing) report.Add($"render: {soldiers} soldiers, managed bytes allocated by drawing a frame", st.DrawAllocatedBytes, "bytes", "0");
            }
        }
    }

    /// <summary>Soldiers of the kit's own looks and materials standing in rows in front of the camera, on a floor, under a lamp.</summary>
    public static void BuildSquadScene(Scene scene, int soldiers)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0f, 2.2f, 6f);
        cam.Transform.LookAt(new Vector3(0f, 1f, -6f));
        cam.AddComponent<Camera>().FieldOfView = 60f;
        var floor = new MeshBuilder();
        floor.AddFloorCells(-60f, -60f, 60f, 60f, 0f, 20f, new Color32(150, 142, 124));
        AddRenderer(scene, "floor", floor.Build("floor"), new Material("floor"));
        var lamp = scene.CreateObject("lamp");
        lamp.Transform.Position = new Vector3(1f, 1.5f, 0f);
        lamp.AddComponent<PointLight>().Range = 4f;
        var looks = new[] { SoldierLook.Police, SoldierLook.EnemyRifleman, SoldierLook.EnemyAssault };
        for (int i = 0; i < soldiers; i++)
        {
            var root = scene.CreateObject("soldier" + i);
            // Eight to a row, centred on x = 0, with later rows further from the camera. Soldier 9
            // is column 1 of row 1: x = (1 - 3.5) * 1.4 = -3.5 and z = -2.6.
            root.Transform.Position = new Vector3((i % 8 - 3.5f) * 1.4f, 0f, -(i / 8) * 2.6f);
            root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f * i);
            // The look goes by i mod 3 and the material by i mod 2, so six soldiers in a row cover
            // all six pairings. A squad of 8 already has them all, and 32 adds soldiers but no new
            // pairing.
            var rig = SoldierModel.Shared(looks[i % looks.Length]);
            var material = i % 2 == 0 ? SoldierTemplates.TeamDeathmatchMaterial : SoldierTemplates.BodyMaterial;
            // Made anew for each soldier, because part names repeat between soldiers and a shared
            // table would hang parts on another soldier's body.
            var byName = new Dictionary<string, Transform>();
            foreach (var part in rig.Parts)
            {
                // The lookup needs each parent to come before its children in rig.Parts; a child
                // listed first would throw KeyNotFoundException. Parts without a parent hang on
                // the soldier's root, which carries the position and turn.
                var go = AddRenderer(scene, part.Name, part.Mesh, material, part.Parent != null ? byName[part.Parent] : root.Transform);
                go.Transform.LocalPosition = part.LocalPivot;
                go.Transform.LocalRotation = part.RestRotation;
                byName[part.Name] = go.Transform;
            }
        }
    }

    /// <summary>
    /// An unmeasured result has NaN times, -1 allocated bytes and 0 draw calls, so test MedianMs
    /// for NaN before trusting the other figures.
    /// </summary>
    public readonly record struct WindowTiming(double MedianMs, double P95Ms, long DrawAllocatedBytes, int DrawCalls = 0);

    /// <summary>
    /// Opens the window on <paramref name="world"/> (uncapped, no vsync, fixed 1/60 s steps), runs
    /// <paramref name="warmup"/> frames, then times <paramref name="frames"/> frames (input, step,
    /// draw, swap) and returns the median in milliseconds. <paramref name="options"/> defaults to
    /// <see cref="RaylibHostOptions.Benchmark"/> (the game's MSAA, no frame cap). With no DISPLAY it starts Xvfb itself;
    /// with no X server at all it returns NaN and says why on stderr.
    /// </summary>
    public static double MeasureWindow(World world, int warmup, int frames, string? screenshotPath = null, RaylibHostOptions? options = null) =>
        Measure(world, warmup, frames, screenshotPath, options).MedianMs;

    /// <summary><see cref="MeasureWindow"/> with the 95th percentile and the drawing's managed allocations of the last frame.</summary>
    public static WindowTiming Measure(World world, int warmup, int frames, string? screenshotPath = null, RaylibHostOptions? options = null)
    {
        // A long has no NaN, and 0 bytes is the result hoped for, so -1 marks allocations that
        // were not measured.
        var none = new WindowTiming(double.NaN, double.NaN, -1);
        if (!EnsureDisplay()) return none;
        RaylibHost host;
        try
        {
            // Only InvalidOperationException is turned into a NaN result; any other exception from
            // opening the window ends the benchmark.
            host = new RaylibHost(world, options ?? RaylibHostOptions.Benchmark);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"render bench: {e.Message}; reporting NaN");
            return none;
        }
        using (host)
        {
            var times = host.TimeFrames(warmup, frames);
            // Both counters are read before the screenshot frame below, so they describe the timed
            // run and not that extra frame.
            long allocated = host.LastDrawAllocatedBytes;
            int calls = host.MeshDrawCalls;
            if (screenshotPath != null) host.RunFrame(screenshotPath);
            // The percentile is picked by index, so the list must be in ascending order first.
            // This sorts in place and loses the order in which the frames ran.
            times.Sort();
            // With 300 frames the index is 285, leaving 14 slower frames above it; with 120 it is
            // 114. An empty list gives NaN, where the index would otherwise be -1.
            double p95 = times.Count == 0 ? double.NaN : times[Math.Min(times.Count - 1, (int)(times.Count * 0.95))];
            return new WindowTiming(BenchReport.Median(times), p95, allocated, calls);
        }
    }

    /// <summary>
    /// An existing DISPLAY wins and nothing is started. Otherwise the first call starts a virtual
    /// display and later calls reuse it. A failed start leaves _display null, so the next call
    /// tries again and prints the message again.
    /// </summary>
    private static bool EnsureDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        if (_display == null)
        {
            _display = VirtualDisplay.Start(log: Console.Error);
            if (_display == null)
            {
                Console.Error.WriteLine("render bench: no DISPLAY and no Xvfb; reporting NaN");
                return false;
            }
            _display.UseForThisProcess();
            // Reached only when a display has just been started, so the handler is added once for
            // it. Disposing it after a single measurement would take it away from the next one.
            AppDomain.CurrentDomain.ProcessExit += (_, _) => _display?.Dispose();
        }
        return true;
    }

    /// <summary>
    /// A lit test yard: ground, rows of boxes turned to show three shaded faces each, a point
    /// light, a glass box, a glowing box, a tracer line, a first-person block and UI labels in
    /// Latin, Cyrillic and Arabic.
    /// </summary>
    public static void BuildDemoScene(Scene scene, int boxes, int labels)
    {
        var world = scene.World;
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0f, 3.2f, 9f);
        cam.Transform.LookAt(new Vector3(0f, 0.6f, 0f));
        cam.AddComponent<Camera>().FieldOfView = 60f;

        var ground = new MeshBuilder();
        ground.AddBox(new Vector3(0f, -0.05f, 0f), new Vector3(80f, 0.1f, 80f), new Color32(96, 120, 84));
        AddRenderer(scene, "Ground", ground.Build("ground"), new Material("ground"));

        var palette = new[]
        {
            new Color32(200, 70, 60), new Color32(70, 130, 210), new Color32(230, 190, 70),
            new Color32(90, 180, 110), new Color32(170, 110, 200), new Color32(220, 220, 220),
        };
        var boxMat = new Material("box");
        // The smallest square grid that holds all boxes: 400 give 20 per row, and 10 give 4 per
        // row in three rows. The lower bound of 1 keeps the divisor below from being zero.
        int perRow = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(boxes)));
        for (int i = 0; i < boxes; i++)
        {
            // Each box gets a mesh of its own even where the colour repeats, so 400 boxes mean 400
            // meshes under one shared material.
            var b = new MeshBuilder(24);
            b.AddBox(Vector3.Zero, Vector3.One, palette[i % palette.Length]);
            int row = i / perRow, col = i % perRow;
            var go = AddRenderer(scene, "Box" + i, b.Build("box" + i), boxMat);
            // Columns are centred on x = 0: with 20 per row they run from -20.9 to 20.9, and the
            // last row lies at z = -41.8. The height cycles through 0.50, 0.52 and 0.54.
            go.Transform.Position = new Vector3((col - (perRow - 1) * 0.5f) * 2.2f, 0.5f + (i % 3) * 0.02f, -row * 2.2f);
            go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f + i * 0.37f, 0f, 0f);
        }

        var light = scene.CreateObject("Lamp");
        light.Transform.Position = new Vector3(1.2f, 1.4f, 1.6f);
        var pl = light.AddComponent<PointLight>();
        pl.Color = new Color32(255, 150, 60);
        pl.Range = 6f;
        pl.Intensity = 2f;
        // Starts at 1 because the lamp above is the first light; these three, at x = -3, 0 and 3,
        // make the four named in the report.
        for (int i = 1; i < 4; i++)
        {
            var extra = scene.CreateObject("Lamp" + i);
            extra.Transform.Position = new Vector3(-6f + i * 3f, 1f, -6f);
            var l = extra.AddComponent<PointLight>();
            l.Color = new Color32(120, 180, 255);
            l.Range = 5f;
        }

        var glass = new MeshBuilder();
        glass.AddBox(Vector3.Zero, new Vector3(1.4f, 1.4f, 1.4f), new Color32(120, 200, 255, 110));
        var glassGo = AddRenderer(scene, "Glass", glass.Build("glass"), new Material("glass") { Transparent = true });
        // Nearer the camera than the first row of boxes at z = 0, so there is something to see
        // through the glass.
        glassGo.Transform.Position = new Vector3(-2.2f, 0.7f, 3.5f);

        var glow = new MeshBuilder();
        glow.AddBox(Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), new Color32(255, 240, 120));
        var glowGo = AddRenderer(scene, "Glow", glow.Build("glow"), new Material("glow") { Unlit = true });
        glowGo.Transform.Position = new Vector3(2.8f, 0.25f, 3.2f);

        var tracer = scene.CreateObject("Tracer").AddComponent<LineRenderer>();
        tracer.From = new Vector3(-4f, 1.2f, 4f);
        tracer.To = new Vector3(4f, 2.2f, -6f);
        tracer.Width = 0.05f;

        var gun = new MeshBuilder();
        gun.AddBox(Vector3.Zero, new Vector3(0.08f, 0.1f, 0.45f), new Color32(60, 60, 66));
        // Parented to the camera, so the local position below is an offset from the eye and the
        // block follows the view.
        var gunGo = AddRenderer(scene, "Held", gun.Build("held"), new Material("held"), cam.Transform);
        gunGo.GetComponent<MeshRenderer>()!.Overlay = true;
        gunGo.Transform.LocalPosition = new Vector3(0.22f, -0.2f, -0.5f);

        var canvas = UIBuild.Canvas(scene, "Canvas");
        var panel = UIBuild.Box(canvas, "Panel", new Vector2(0f, 0f), new Vector2(520f, 250f), new Vector2(20f, 20f));
        panel.GetComponent<UIRect>()!.Pivot = Vector2.Zero;
        var img = panel.GetComponent<Image>()!;
        img.BorderColor = UIBuild.AccentColor;
        img.BorderWidth = 3f;
        UIBuild.Label(panel, "Latin", "Keldrun: Grüße, señor!", new Vector2(0f, 0f), new Vector2(480f, 50f), new Vector2(20f, 16f), 34f, TextAnchor.MiddleLeft);
        UIBuild.Label(panel, "Cyrillic", "Привет, патруль!", new Vector2(0f, 0f), new Vector2(480f, 50f), new Vector2(20f, 72f), 34f, TextAnchor.MiddleLeft);
        // "marhaban" already shaped (presentation forms) and in visual order, as the RTL shaper hands it over
        UIBuild.Label(panel, "Arabic", "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3 \u0661\u0662\u0663", new Vector2(0f, 0f), new Vector2(480f, 50f), new Vector2(20f, 128f), 34f, TextAnchor.MiddleRight);
        UIBuild.Slider(panel, "Health", new Vector2(0f, 0f), new Vector2(300f, 18f), new Vector2(20f, 200f), 0f, 100f, 65f);
        UIBuild.Button(canvas, "Fire", "FIRE", new Vector2(1f, 1f), new Vector2(200f, 90f), new Vector2(-30f, -30f));
        var dial = UIBuild.Box(canvas, "Reload", new Vector2(1f, 0f), new Vector2(90f, 90f), new Vector2(-30f, 30f), UIBuild.AccentColor, 0f);
        var dialImg = dial.GetComponent<Image>()!;
        dialImg.FillMethod = FillMethod.Radial360;
        dialImg.FillAmount = 0.7f;
        // The three panel labels count towards the total, so 24 leaves 21 here, six to a row.
        // Asking for fewer than three still gives those three.
        for (int i = 0; i < labels - 3; i++)
            UIBuild.Label(canvas, "Label" + i, "score " + (i * 137), new Vector2(0f, 1f), new Vector2(160f, 30f),
                new Vector2(20f + (i % 6) * 170f, -20f - (i / 6) * 34f), 22f, TextAnchor.LowerLeft);
    }

    /// <summary>
    /// Leaves the transform untouched; callers place the object through the return value. The
    /// ground and floor need no placing, as their meshes are built at their final coordinates.
    /// </summary>
    private static GameObject AddRenderer(Scene scene, string name, Mesh mesh, Material material, Transform? parent = null)
    {
        var go = scene.CreateObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return go;
    }
}

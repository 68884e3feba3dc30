using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Raylib;
using Keldrun.Engine.Rendering;
using Keldrun.Kit.Art;
using Keldrun.Kit.Characters;

namespace Keldrun.App.Tests;

/// <summary>
/// The 3D picture drawn by the real renderer in a window (Xvfb, Mesa's software GL): meshes no
/// point light reaches are lit per vertex, and the frame must match the one with every mesh lit
/// per pixel, while a light still shows on the meshes it reaches.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SceneShadingTests
{
    private static readonly Color32[] Palette =
    {
        new(200, 70, 60), new(70, 130, 210), new(230, 190, 70), new(90, 180, 110), new(220, 220, 220),
    };

    /// <summary>A yard of turned boxes over a floor, fog over the far ones, a lamp by the nearest, a glowing and an unlit box.</summary>
    private static GameObject BuildYard(Scene scene) => BuildYard(scene, out _);

    /// <summary>
    /// Returns the lamp so that a test can move it or switch it off, and hands out the camera so
    /// that objects can be attached to it.
    /// </summary>
    private static GameObject BuildYard(Scene scene, out Transform camera)
    {
        var world = scene.World;
        // The camera stands at z 8 and the box rows at z 2, -5, -12 and -19, about 6, 13, 20 and
        // 27 away. With fog starting at 12, the front row is clear and the others are increasingly
        // fogged.
        world.Rendering.Settings = new RenderSettings { FogStart = 12f, FogEnd = 40f };
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0f, 3f, 8f);
        cam.Transform.LookAt(new Vector3(0f, 0.5f, -4f));
        cam.AddComponent<Camera>();
        camera = cam.Transform;

        var floor = new MeshBuilder();
        floor.AddFloorCells(-60f, -60f, 60f, 60f, 0f, 20f, new Color32(96, 120, 84));
        // The floor is a single renderer, so a lamp touching any part of it makes the whole floor
        // count as one mesh lit per pixel.
        Add(scene, "floor", floor.Build("floor"), new Material("floor"), Vector3.Zero, 0f);
        for (int i = 0; i < 24; i++)
        {
            var b = new MeshBuilder(24);
            b.AddBoxShaded(Vector3.Zero, Vector3.One, Palette[i % Palette.Length]);
            // Of 24 boxes, three glow (3, 10, 17), three are unlit (5, 12, 19), three are tinted
            // (6, 13, 20) and fifteen are plain, so the comparison covers these material kinds in
            // one picture.
            var material = (i % 7) switch
            {
                3 => new Material("glow") { Emission = 0.4f },
                5 => new Material("flat") { Unlit = true },
                6 => new Material("tinted") { Tint = new Color32(255, 200, 180) },
                _ => new Material("box"),
            };
            // Six boxes to a row, with x running from -6 to 6 in steps of 2.4. The yaw grows with
            // the index, so the faces meet the light at differing angles.
            Add(scene, "box" + i, b.Build("box" + i), material,
                new Vector3((i % 6 - 2.5f) * 2.4f, 0.5f, 2f - (i / 6) * 7f), 0.5f + i * 0.41f);
        }
        var lamp = scene.CreateObject("lamp");
        // The lamp hangs about 1.4 from the centre of box 2 and 2.8 from boxes 1 and 3, all inside
        // its range of 3.5, while box 0 is almost 5 away. With the floor that makes four meshes,
        // the upper bound the lighting test accepts.
        lamp.Transform.Position = new Vector3(-1.2f, 1.2f, 3.2f);
        var light = lamp.AddComponent<PointLight>();
        light.Range = 3.5f;
        light.Intensity = 2f;
        return lamp;
    }

    private static void Add(Scene scene, string name, Mesh mesh, Material material, Vector3 at, float yaw)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = at;
        go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw, 0f, 0f);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    [SkippableFact]
    public void VertexLitMeshes_LookAsIfLitPerPixel_AndTheLampStillLightsWhatItReaches()
    {
        using var window = InProcessDisplay.Start();
        using var tmp = new TempDir();
        var world = Window640();
        GameObject? lamp = null;
        world.Scenes.Register("yard", s => lamp = BuildYard(s));
        using var host = Open(world, "yard");
        var renderer = host.SceneRenderer;

        PngImage Frame(string name) => PngImage.Capture(host, tmp.Path, name);

        renderer.AllPixelLit = true;
        var perPixel = Frame("per-pixel");
        Assert.Equal(host.DrawnRenderers, renderer.PixelLitLastFrame);

        renderer.AllPixelLit = false;
        var mixed = Frame("mixed");
        int drawn = host.DrawnRenderers, pixelLit = renderer.PixelLitLastFrame;
        Assert.True(pixelLit > 0 && pixelLit <= 4, $"{pixelLit} of {drawn} meshes lit per pixel; the lamp reaches the floor tile and a box or two");

        lamp!.SetActive(false);
        var dark = Frame("no-lamp");
        Assert.Equal(0, renderer.PixelLitLastFrame);

        Assert.Equal((perPixel.Width, perPixel.Height), (mixed.Width, mixed.Height));
        var (largest, _) = PngImage.Compare(perPixel, mixed, 24);
        Assert.True(largest <= 3, $"vertex lighting differs from per-pixel lighting by up to {largest} in a channel");
        var (_, lampPixels) = PngImage.Compare(mixed, dark, 24);
        Assert.True(lampPixels > 400, $"only {lampPixels} pixels brighter with the lamp on");
    }

    /// <summary>The yard with a held block and its glowing sight in the first-person pass, and a post the camera nearly touches.</summary>
    private static void BuildYardWithWeapon(Scene scene)
    {
        BuildYard(scene, out var cam);
        var held = new MeshBuilder();
        held.AddBoxShaded(Vector3.Zero, new Vector3(0.12f, 0.14f, 0.7f), new Color32(60, 60, 66));
        // A child of the camera, so its local position is an offset in view: to the right, down,
        // and ahead along negative z.
        var heldGo = scene.CreateObject("held", cam);
        heldGo.Transform.LocalPosition = new Vector3(0.25f, -0.22f, -0.6f);
        var r = heldGo.AddComponent<MeshRenderer>();
        r.Mesh = held.Build("held");
        r.Material = new Material("held");
        r.Overlay = true;
        var sight = new MeshBuilder();
        // An alpha of 140 with a transparent, unlit material sends a blended mesh through the
        // overlay pass as well as the opaque block.
        sight.AddBox(Vector3.Zero, new Vector3(0.08f, 0.08f, 0.02f), new Color32(255, 80, 60, 140));
        var sightGo = scene.CreateObject("sight", cam);
        sightGo.Transform.LocalPosition = new Vector3(0.25f, -0.12f, -0.9f);
        var sr = sightGo.AddComponent<MeshRenderer>();
        sr.Mesh = sight.Build("sight");
        sr.Material = new Material("sight") { Transparent = true, Unlit = true };
        sr.Overlay = true;
        // a post 0.4 m ahead, through which the held block would poke in a shared depth buffer
        var post = new MeshBuilder();
        post.AddBoxShaded(Vector3.Zero, new Vector3(0.3f, 3f, 0.3f), new Color32(200, 200, 210));
        // The post is no child of the camera: its place is worked out once from a camera-local
        // point. Its centre lies 0.45 ahead and the held block's 0.6 ahead, at nearly the same x,
        // so with ordinary depth testing the post would hide part of the block.
        Add(scene, "post", post.Build("post"), new Material("post"),
            Vector3.Transform(new Vector3(0.3f, -0.5f, -0.45f), cam.LocalToWorld), 0f);
    }

    [SkippableFact]
    public void WeaponDrawnBeforeTheWorld_InTheFrontOfTheDepthRange_LooksAsDrawnLastOverClearedDepth()
    {
        using var window = InProcessDisplay.Start();
        using var tmp = new TempDir();
        var world = Window640();
        world.Scenes.Register("armed", BuildYardWithWeapon);
        using var host = Open(world, "armed");
        var renderer = host.SceneRenderer;

        PngImage Frame(string name) => PngImage.Capture(host, tmp.Path, name);

        renderer.OverlayOverClearedDepth = true;
        var last = Frame("last");
        renderer.OverlayOverClearedDepth = false;
        var first = Frame("first");
        // a pixel or two along the block's edge may round the other way
        var (largest, differ) = PngImage.Compare(last, first, 2);
        Assert.True(differ <= 10, $"{differ} pixels differ (up to {largest}) between the weapon drawn first and drawn last");
        // the held block is there, over the post: its dark grey fills the lower right
        int dark = 0;
        for (int y = 250; y < 360; y++)
            for (int x = 400; x < 640; x++)
            {
                uint p = first.Pixels[y * 640 + x];
                if ((p >> 24) < 90 && ((p >> 16) & 0xff) < 90 && ((p >> 8) & 0xff) < 100) dark++;
            }
        Assert.True(dark > 500, $"only {dark} dark pixels where the held block should be");
    }

    /// <summary>Soldiers in the kit's own parts and materials, standing in rows, with the lamp among the front ones.</summary>
    private static void BuildSquad(Scene scene, int soldiers)
    {
        var lamp = BuildYard(scene);
        // Moves the yard's lamp back among the first soldiers, so that some of them are lit per
        // pixel and the rest are not.
        lamp.Transform.Position = new Vector3(-2f, 1.4f, -1f);
        for (int i = 0; i < soldiers; i++)
        {
            var root = scene.CreateObject("soldier" + i);
            // Eight to a row, centred on x 0 and spaced 1.3 apart, with rows 2.5 apart: 24
            // soldiers end at z -6.5 and 48 at z -14.
            root.Transform.Position = new Vector3((i % 8 - 3.5f) * 1.3f, 0f, -1.5f - (i / 8) * 2.5f);
            root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * i);
            var rig = SoldierModel.Shared(i % 2 == 0 ? SoldierLook.Police : SoldierLook.EnemyAssault);
            // The look alternates by two and the material by three, so both looks occur with both
            // materials within any six soldiers in a row. Instancing therefore has to keep four
            // combinations apart.
            var material = i % 3 == 0 ? SoldierTemplates.TeamDeathmatchMaterial : SoldierTemplates.BodyMaterial;
            var byName = new Dictionary<string, Transform>();
            foreach (var part in rig.Parts)
            {
                // Looks the parent up by name among the parts already made, so a rig must list a
                // parent before its children, or the lookup throws. A part without a parent hangs
                // on the soldier's root.
                var go = scene.CreateObject(part.Name, part.Parent != null ? byName[part.Parent] : root.Transform);
                go.Transform.LocalPosition = part.LocalPivot;
                go.Transform.LocalRotation = part.RestRotation;
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = part.Mesh;
                r.Material = material;
                byName[part.Name] = go.Transform;
            }
        }
    }

    [SkippableFact]
    public void SoldiersSharingMeshes_AreDrawnAsInstances_AndLookTheSame()
    {
        using var window = InProcessDisplay.Start();
        using var tmp = new TempDir();
        var world = Window640();
        world.Scenes.Register("squad", s => BuildSquad(s, 24));
        world.Scenes.Register("army", s => BuildSquad(s, 48));
        using var host = Open(world, "squad");
        var renderer = host.SceneRenderer;

        PngImage Frame(string name) => PngImage.Capture(host, tmp.Path, name);

        renderer.NoInstancing = true;
        var oneByOne = Frame("one-by-one");
        int drawnAlone = host.DrawnRenderers, callsAlone = renderer.DrawCallsLastFrame, litAlone = renderer.PixelLitLastFrame;
        renderer.NoInstancing = false;
        var instanced = Frame("instanced");

        Assert.Equal(drawnAlone, host.DrawnRenderers);
        Assert.Equal(drawnAlone, callsAlone);
        Assert.Equal(litAlone, renderer.PixelLitLastFrame);
        Assert.True(litAlone > 0, "the lamp reaches no soldier");
        int calls = renderer.DrawCallsLastFrame;
        Assert.True(calls < callsAlone / 2, $"{calls} calls for {drawnAlone} renderers");
        // the order within a group differs, so where two parts meet face to face the other may win a pixel
        var (_, differ) = PngImage.Compare(oneByOne, instanced, 2);
        Assert.True(differ <= 40, $"{differ} pixels differ between instanced and one-by-one soldiers");
        Assert.True(instanced.DistinctColors() > 100, "the squad did not draw");

        // twice the soldiers, the same calls: one per part, material and lit or not
        host.LoadFirstScene("army");
        Frame("army");
        Assert.True(host.DrawnRenderers > drawnAlone + 200, $"{host.DrawnRenderers} renderers drawn of the larger squad");
        Assert.InRange(renderer.DrawCallsLastFrame, calls - 2, calls + 2);
    }

    /// <summary>
    /// Three floor tiles in a row (x = -8, 0, 8), each with a tall pole at its middle so its
    /// bounding sphere reaches well past its edges; the lamps by name: <c>edge</c> just past the
    /// middle tile's front edge, <c>pairA</c> and <c>pairB</c> both over the right tile, and
    /// <c>corner</c> off the left tile's outer corner, inside its sphere but out of range of the tile.
    /// </summary>
    private static Dictionary<string, GameObject> BuildTiles(Scene scene)
    {
        var world = scene.World;
        world.Rendering.Settings = new RenderSettings();
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0f, 11f, 13f);
        cam.Transform.LookAt(new Vector3(0f, 0f, 0f));
        cam.AddComponent<Camera>();
        for (int t = -1; t <= 1; t++)
        {
            var b = new MeshBuilder();
            b.AddFloorCells(-4f, -4f, 4f, 4f, 0f, 8f, Palette[t + 1]);
            b.AddBoxShaded(new Vector3(0f, 4f, 0f), new Vector3(0.2f, 8f, 0.2f), Palette[4]);
            Add(scene, "tile" + t, b.Build("tile" + t), new Material("tile"), new Vector3(t * 8f, 0f, 0f), 0f);
        }
        var lamps = new Dictionary<string, GameObject>();
        void Lamp(string name, Vector3 at, float range)
        {
            var go = scene.CreateObject(name);
            go.Transform.Position = at;
            var l = go.AddComponent<PointLight>();
            l.Range = range;
            l.Intensity = 4f;
            lamps[name] = go;
        }
        Lamp("edge", new Vector3(0f, 1.2f, 5f), 3f);
        Lamp("pairA", new Vector3(7f, 0.6f, -2f), 2.5f);
        Lamp("pairB", new Vector3(10f, 0.6f, 2f), 2.5f);
        // 2.83 m from the left tile's box, 9.0 m from its sphere's centre (radius 6.9)
        Lamp("corner", new Vector3(-14f, 1f, 6f), 2.6f);
        return lamps;
    }

    [SkippableFact]
    public void PointLights_LightOnlyTheMeshesTheirRangeTouches_AndThePictureMatchesEveryMeshLitByEveryLight()
    {
        using var window = InProcessDisplay.Start();
        using var tmp = new TempDir();
        var world = Window640();
        Dictionary<string, GameObject>? lamps = null;
        world.Scenes.Register("tiles", s => lamps = BuildTiles(s));
        using var host = Open(world, "tiles");
        var renderer = host.SceneRenderer;

        PngImage Frame(string name) => PngImage.Capture(host, tmp.Path, name);

        renderer.AllPixelLit = true;
        var everyLight = Frame("every-light");
        renderer.AllPixelLit = false;
        var reached = Frame("reached");
        Assert.Equal(3, host.DrawnRenderers);
        // the middle tile (edge) and the right one (the pair); the corner lamp touches only the left tile's sphere
        Assert.Equal(2, renderer.PixelLitLastFrame);
        var (largest, _) = PngImage.Compare(everyLight, reached, 24);
        Assert.True(largest <= 3, $"the tiles lit by the lights that reach them differ from every tile lit by every light by up to {largest}");

        // each lamp shows where it reaches: with it off, pixels of its tile darken
        foreach (var name in new[] { "edge", "pairA", "pairB" })
        {
            lamps![name].SetActive(false);
            var without = Frame("without-" + name);
            lamps[name].SetActive(true);
            var (_, brighter) = PngImage.Compare(reached, without, 8);
            Assert.True(brighter > 150, $"only {brighter} pixels brighter with the lamp {name} on");
        }

        foreach (var lamp in lamps!.Values) lamp.SetActive(false);
        lamps["corner"].SetActive(true);
        Frame("corner-only");
        Assert.Equal(0, renderer.PixelLitLastFrame);
    }

    [SkippableFact]
    public void OpaqueMeshesDrawnWithoutBlending_LookAsBlended_AndOnesNotWhollyOpaqueStillBlend()
    {
        using var window = InProcessDisplay.Start();
        using var tmp = new TempDir();
        var world = Window640();
        world.Scenes.Register("yard", s =>
        {
            BuildYard(s);
            // in front of the near boxes: a half-clear material and a mesh with half-clear corners
            var b = new MeshBuilder();
            b.AddBoxShaded(Vector3.Zero, new Vector3(1.2f, 1.2f, 0.2f), new Color32(250, 250, 250));
            Add(s, "veil", b.Build("veil"), new Material("veil") { Tint = new Color32(255, 255, 255, 110) }, new Vector3(-1.5f, 1.2f, 4.5f), 0f);
            var c = new MeshBuilder();
            c.AddBoxShaded(Vector3.Zero, new Vector3(1.2f, 1.2f, 0.2f), new Color32(40, 40, 250, 90));
            Add(s, "glass", c.Build("glass"), new Material("glass"), new Vector3(1.5f, 1.2f, 4.5f), 0f);
        });
        using var host = Open(world, "yard");
        var renderer = host.SceneRenderer;

        renderer.BlendOpaque = true;
        var blended = PngImage.Capture(host, tmp.Path, "blended");
        renderer.BlendOpaque = false;
        var unblended = PngImage.Capture(host, tmp.Path, "unblended");
        var (largest, differ) = PngImage.Compare(blended, unblended, 0);
        Assert.True(largest == 0, $"{differ} pixels differ (up to {largest}) with opaque meshes drawn without blending");
    }

    /// <summary>A 640x360 world for a window that draws one step a frame.</summary>
    private static World Window640() => new(new WorldOptions { Seed = 3, ScreenWidth = 640, ScreenHeight = 360 });

    /// <summary>The window over <paramref name="world"/>, its scenes registered, showing <paramref name="first"/>.</summary>
    private static RaylibHost Open(World world, string first)
    {
        var host = new RaylibHost(world, new RaylibHostOptions
        {
            Width = 640, Height = 360, Resizable = false, VSync = false, TargetFps = 0, LockStep = true,
        });
        host.LoadFirstScene(first);
        return host;
    }
}

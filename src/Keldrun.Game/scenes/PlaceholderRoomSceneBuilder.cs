/*
 * Assembles a small practice scene in stages: lighting, the room mesh, the camera, then the HUD
 * with its MENU button and loading screen. Build is an iterator, so nothing is created until the
 * caller enumerates it, and stopping at a yielded number leaves the later stages out.
 * BuildRoomMesh needs no scene: it derives the floor, walls and bands from the size constants,
 * while the crates and drums stand at fixed coordinates.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.Menus;

namespace Keldrun.Game.Scenes;

/// <summary>
/// A lit training room that stands in for the level scene until it is built: floor, walls and
/// crates merged into one mesh, a main camera, and a MENU button back through the loading screen.
/// </summary>
public static class PlaceholderRoomSceneBuilder
{
    public static readonly Vector2 MenuButtonCentre = new(110, 60);
    public static readonly Vector2 MenuButtonSize = new(180, 72);

    /// <summary>
    /// Reaches from the centre to the middle of a wall, not to its inner face, which stands at 14 -
    /// 0.5 / 2 = 13.75.
    /// </summary>
    private const float HalfSize = 14f;
    private const float WallHeight = 4.5f;
    private const float WallThickness = 0.5f;

    public static IEnumerable<float> Build(Scene scene, GameContext context)
    {
        // Fog starts at 40, just past the longest line inside the room (about 39.2, from a floor
        // corner to the opposite top corner), so the interior stays clear.
        var lighting = scene.CreateObject("lighting").AddComponent<SceneLighting>();
        lighting.settings = new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, -0.35f)),
            SunColor = new Color32(255, 242, 220),
            SunIntensity = 1.05f,
            AmbientColor = new Color32(105, 115, 135),
            SkyColor = new Color32(132, 172, 220),
            FogColor = new Color32(160, 182, 206),
            FogStart = 40f,
            FogEnd = 140f,
        };

        var room = scene.CreateObject("room");
        var renderer = room.AddComponent<MeshRenderer>();
        renderer.Mesh = BuildRoomMesh();
        renderer.Material = new Material("room");
        yield return 0.5f;

        UiKit.MainCamera(scene, new Vector3(0f, 1.7f, HalfSize - 3f), new Vector3(0f, 1.2f, -2f));
        yield return 0.7f;

        var canvas = UIBuild.Canvas(scene, "HudCanvas");
        var hud = UIBuild.Rect(canvas, "hud").Stretch().GameObject;
        UiKit.LabelAt(hud, "room_name", "Training room", new Vector2(640, 50), new Vector2(500, 44), 30f);
        // Declared before the button because the click handler captures the variable, not its
        // value: it is null while the button is built and holds the loading screen by the end of
        // the method.
        GameObject? loading = null;
        UiKit.ButtonAt(hud, "menu_button", "MENU", MenuButtonCentre, MenuButtonSize, () =>
        {
            LoadingScreen.Start(loading, SceneRegistry.MainMenu);
            MainCameraMessage.Click(scene.World);
        }, UiKit.PoliceBlue, 32f);
        loading = LoadingScreenBuilder.Build(canvas);
        // A loading screen without a loading_text component would fail here with a null reference.
        loading.GetComponent<loading_text>()!.objs.Add(hud);
    }

    /// <summary>The whole room as one mesh (one draw call).</summary>
    public static Mesh BuildRoomMesh()
    {
        var mb = new MeshBuilder(4096);
        var floor = new Color32(92, 98, 104);
        var line = new Color32(200, 178, 84);
        var wall = new Color32(196, 200, 206);
        var stripeBlue = new Color32(34, 80, 190);
        var stripeRed = new Color32(190, 44, 48);

        mb.AddBoxShaded(new Vector3(0f, -0.25f, 0f), new Vector3(2 * HalfSize, 0.5f, 2 * HalfSize), floor, contrast: 0.05f);
        // painted lane lines, just above the floor so they never flicker against it
        for (int i = -2; i <= 2; i++)
            mb.AddBox(new Vector3(i * 5f, 0.005f, 0f), new Vector3(0.08f, 0.01f, 2 * HalfSize - 2f), line);

        float h = WallHeight, t = WallThickness, s = HalfSize;
        // The two Z walls are longer by one thickness (28.5), which fills the corners that the
        // 28-long X walls leave open.
        mb.AddBoxShaded(new Vector3(0f, h / 2, -s), new Vector3(2 * s + t, h, t), wall);
        mb.AddBoxShaded(new Vector3(0f, h / 2, s), new Vector3(2 * s + t, h, t), wall);
        mb.AddBoxShaded(new Vector3(-s, h / 2, 0f), new Vector3(t, h, 2 * s), wall);
        mb.AddBoxShaded(new Vector3(s, h / 2, 0f), new Vector3(t, h, 2 * s), wall);
        // a blue and a red band around the room, a little proud of the walls
        foreach (var (y, c) in new[] { (1.3f, stripeBlue), (1.6f, stripeRed) })
        {
            // The inner wall face at 13.75 less half the band's 0.04 thickness gives 13.73, so the
            // band's back meets the wall and its front stands 0.04 into the room.
            float d = s - t / 2 - 0.02f;
            mb.AddBox(new Vector3(0f, y, -d), new Vector3(2 * s - t, 0.25f, 0.04f), c);
            mb.AddBox(new Vector3(0f, y, d), new Vector3(2 * s - t, 0.25f, 0.04f), c);
            mb.AddBox(new Vector3(-d, y, 0f), new Vector3(0.04f, 0.25f, 2 * s - t), c);
            mb.AddBox(new Vector3(d, y, 0f), new Vector3(0.04f, 0.25f, 2 * s - t), c);
        }

        var crate = new Color32(150, 110, 64);
        var crateDark = new Color32(118, 84, 48);
        var steel = new Color32(70, 90, 110);
        AddCrate(mb, new Vector3(-6f, 0f, -5f), 1.4f, crate, 0f);
        // Stacked on the first crate: the base height 1.4 is that crate's size, so the two numbers
        // must change together.
        AddCrate(mb, new Vector3(-6f, 1.4f, -5f), 1.0f, crateDark, 20f);
        AddCrate(mb, new Vector3(-4.2f, 0f, -5.6f), 1.2f, crateDark, -12f);
        AddCrate(mb, new Vector3(5.5f, 0f, -7f), 1.6f, crate, 35f);
        AddCrate(mb, new Vector3(3f, 0f, 2f), 1.1f, crate, 8f);
        mb.AddBoxShaded(new Vector3(0f, 0.6f, -9f), new Vector3(6f, 1.2f, 0.8f), steel);
        mb.AddCylinder(new Vector3(7f, 0.6f, -1f), 0.45f, 1.2f, 14, stripeBlue);
        mb.AddCylinder(new Vector3(7.9f, 0.6f, -0.5f), 0.45f, 1.2f, 14, stripeRed);
        mb.AddCylinder(new Vector3(-8f, 0.6f, 1f), 0.45f, 1.2f, 14, steel);
        return mb.Build("training_room");
    }

    private static void AddCrate(MeshBuilder mb, Vector3 baseCentre, float size, Color32 color, float yawDegrees)
    {
        // The box is raised by half its size because baseCentre is the middle of the crate's
        // underside.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        mb.AddBoxShaded(baseCentre + new Vector3(0f, size / 2, 0f), new Vector3(size), color, rot, 0.18f);
    }
}

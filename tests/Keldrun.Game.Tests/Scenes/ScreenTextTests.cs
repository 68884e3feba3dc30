/*
 * Runs the real scenes for a few steps and then checks where their texts are drawn and in which
 * colours. The weapon range test takes each caption, looks up its plate with PlateBehind, measures
 * Contrast against it and compares its layout box with the one HeldWeaponOnScreen projects from
 * the weapon meshes. The loading screen test opens the menu's loading panel and compares its
 * wording and the alignment of its texts. All boxes are in canvas units, so layout and projection
 * can be compared directly.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.Menus;
using Keldrun.Game.Scenes;
using Keldrun.Game.Tests.Hud;
using Keldrun.Kit.Weapons;

namespace Keldrun.Game.Tests.Scenes;

/// <summary>Texts a player must be able to read: on a plate, clear of the gun hands, in the game's own words.</summary>
public class ScreenTextTests
{
    /// <summary>The backend draws the held weapon with its own fixed field of view.</summary>
    private const float OverlayFieldOfView = 60f;

    /// <summary>
    /// Ten steps pass before the caller looks at anything, so assertions see a scene that has been
    /// running rather than one just created.
    /// </summary>
    private static GameRun Start(string scene)
    {
        var run = new GameRun(options: new GameLaunchOptions(StartScene: scene));
        run.Host.Steps(10);
        return run;
    }

    [Fact]
    public void RangeCaptions_StandOnADarkPlate_AndClearOfTheGunHands()
    {
        var run = Start(SceneRegistry.WeaponRange);
        var captions = run.Object("range_info");
        var texts = new List<Text>();
        captions.GetComponentsInChildren(texts, includeInactive: false);
        Assert.Contains(texts, t => t.GameObject.Name == "range_lanes");
        Assert.Contains(texts, t => t.GameObject.Name == "totals");

        var hands = HeldWeaponOnScreen(run.World);
        // HeldWeaponOnScreen gives an empty box when it finds no mesh; without this check the
        // overlap test below could pass for every caption while proving nothing.
        Assert.True(hands.Width > 100 && hands.Height > 100, $"no held weapon found on screen ({hands})");
        foreach (var text in texts)
        {
            var back = PlateBehind(text);
            Assert.True(back != null, $"'{text.Value}' stands on the bare sky");
            double contrast = Contrast(text.Color, back!.Color);
            Assert.True(contrast >= 4.5, $"'{text.Value}' has a contrast of {contrast:0.0} on its plate");
            // Single throws unless the text has exactly one layout element, so a caption that is
            // active but not laid out fails here too.
            var rect = LayoutCheck.Elements(run.World).Single(e => e.Object == text.GameObject).Rect;
            Assert.False(LayoutCheck.Intersect(rect, hands), $"'{text.Value}' at {rect} lies over the gun hands at {hands}");
        }
    }

    [Fact]
    public void LoadingScreen_NamesTheGameAsTheMenuDoes_AndItsDotsFollowLoading()
    {
        var run = Start(SceneRegistry.MainMenu);
        var menuTheme = run.Object("logo_theme").GetComponent<Text>()!.Value;
        var loading = run.Object(LoadingScreenBuilder.PanelName);
        // The panel is switched on directly instead of through the play button, so no level load
        // has to be started; the 30 steps give its texts time to change.
        loading.SetActive(true);
        run.Host.Steps(30);

        Assert.Equal(menuTheme, HudFixtureChild(loading, "subtitle").Value);
        var caption = HudFixtureChild(loading, "loading_caption");
        var dots = HudFixtureChild(loading, "loading_string");
        Assert.StartsWith(" .", dots.Value);
        var elements = LayoutCheck.Elements(run.World);
        var captionDrawn = elements.Single(e => e.Object == caption.GameObject).Rect;
        var dotsDrawn = elements.Single(e => e.Object == dots.GameObject).Rect;
        // the dots start where the word ends: no more than their own leading space between them
        float gap = dotsDrawn.X - captionDrawn.XMax;
        Assert.InRange(gap, -1f, 1f);
        Assert.Equal(captionDrawn.Center.Y, dotsDrawn.Center.Y, 1f);
        // and the percentage stands on the same line
        var percent = elements.Single(e => e.Object == HudFixtureChild(loading, "percentage_loaded").GameObject).Rect;
        Assert.Equal(captionDrawn.Center.Y, percent.Center.Y, 1f);
    }

    /// <summary>
    /// Inactive children are searched as well, and Single makes a missing or duplicated name fail
    /// instead of picking one of several.
    /// </summary>
    private static Text HudFixtureChild(GameObject root, string name)
    {
        var texts = new List<Text>();
        root.GetComponentsInChildren(texts, includeInactive: true);
        return texts.Single(t => t.GameObject.Name == name);
    }

    /// <summary>The nearest drawn image behind a text, among its ancestors, that is nearly opaque.</summary>
    private static Image? PlateBehind(Text text)
    {
        // The walk starts at the parent, so an image on the text's own object does not count. An
        // alpha of 180 out of 255 is about 71 % opaque; a fainter or disabled image is passed over
        // and the search goes on upwards.
        for (var t = text.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Image>() is { Enabled: true } img && img.Color.A >= 180) return img;
        return null;
    }

    /// <summary>
    /// Ratio of the two relative luminances, each raised by 0.05 so that black never divides by
    /// zero. White on black gives (1 + 0.05) / (0 + 0.05) = 21, equal colours give 1, and the order
    /// of the arguments does not matter.
    /// </summary>
    private static double Contrast(Color32 a, Color32 b)
    {
        static double Lum(Color32 c)
        {
            // Channels are gamma-encoded, so each is turned into linear light before the weighted
            // sum; the weights add up to 1, which keeps the luminance between 0 and 1.
            static double Ch(byte v) { double s = v / 255.0; return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4); }
            return 0.2126 * Ch(c.R) + 0.7152 * Ch(c.G) + 0.0722 * Ch(c.B);
        }
        double la = Lum(a), lb = Lum(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>The screen box (1280x720) of the held weapon and arms the player sees.</summary>
    private static Rect HeldWeaponOnScreen(World world)
    {
        var weapons = world.FindObjectOfType<PlayerWeapons>()!;
        var camera = weapons.ViewCamera!.Transform;
        var renderers = new List<MeshRenderer>();
        weapons.GameObject.GetComponentsInChildren(renderers, includeInactive: false);
        // Half the vertical angle: tan 30° is about 0.577, so a point one unit ahead and 0.577 up
        // lands on the top edge, y = 0.
        float tan = MathF.Tan(OverlayFieldOfView * 0.5f * MathF.PI / 180f);
        var canvas = world.Screen.CanvasSize;
        float aspect = canvas.X / canvas.Y;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var r in renderers)
        {
            if (!r.Enabled || !r.Overlay || r.Mesh == null) continue;
            var lo = r.Mesh.BoundsMin;
            var hi = r.Mesh.BoundsMax;
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i pick the low or high bound per axis: i = 5 takes hi.X,
                // lo.Y and hi.Z. All eight corners are needed because the mesh may be rotated
                // against the camera.
                var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                var local = camera.InverseTransformPoint(r.Transform.TransformPoint(corner));
                // The camera looks along negative Z. A corner level with or behind it would divide
                // by zero or flip sides, so its depth is held at 0.01, which throws it far out on
                // its own side.
                float depth = MathF.Max(-local.Z, 0.01f);
                float x = (local.X / (depth * tan * aspect) + 1f) * 0.5f * canvas.X;
                float y = (1f - local.Y / (depth * tan)) * 0.5f * canvas.Y;
                minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
            }
        }
        // No mesh passed the filter, so the bounds still hold their starting extremes.
        if (minX > maxX) return new Rect(0, 0, 0, 0);
        minX = Math.Clamp(minX, 0, canvas.X); maxX = Math.Clamp(maxX, 0, canvas.X);
        minY = Math.Clamp(minY, 0, canvas.Y); maxY = Math.Clamp(maxY, 0, canvas.Y);
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }
}

using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Raylib;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using UIImage = Keldrun.Engine.UI.Image;

namespace Keldrun.App.Tests;

/// <summary>
/// The interface drawn by the real renderer in a window (Xvfb, Mesa's software GL) from its sprite
/// atlas, shapes from the white block of the texture at hand, must look as it does drawn from the
/// font, raylib's white texture and a texture per picture, in far fewer batches.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InterfaceAtlasTests
{
    /// <summary>A sprite with hard edges and a gradient, so a shifted, flipped or bled copy shows.</summary>
    private static Sprite Pattern(string name, int w, int h, Color32 a, Color32 b)
    {
        var t = new Texture2D(name, w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool check = ((x / 6) + (y / 6)) % 2 == 0;
                byte fade = (byte)(255 * x / Math.Max(1, w - 1));
                t.SetPixel(x, y, check ? a : new Color32(b.R, b.G, fade, (byte)(x < w / 4 ? 120 : 255)));
            }
        t.Apply();
        return new Sprite(name, t);
    }

    /// <summary>
    /// Laid out as a HUD is: pictures on plates (shapes between them), then captions on plates,
    /// then a picture too wide for the atlas. From the atlas that is three batches.
    /// </summary>
    private static void BuildPanel(Scene scene)
    {
        var canvas = UIBuild.Canvas(scene, "Canvas");
        var red = Pattern("red", 48, 40, new Color32(220, 40, 40), new Color32(20, 200, 60));
        var blue = Pattern("blue", 33, 57, new Color32(40, 60, 230), new Color32(250, 230, 20));
        var fills = new[] { (FillMethod.None, false), (FillMethod.None, true), (FillMethod.Horizontal, true),
            (FillMethod.Vertical, false), (FillMethod.Radial360, false), (FillMethod.Radial360, true) };
        for (int row = 0; row < fills.Length; row++)
        {
            var (fill, flip) = fills[row];
            for (int k = 0; k < 2; k++)
            {
                var plate = UIBuild.Box(canvas, $"plate_{row}_{k}", Vector2.Zero, new Vector2(100, 90), new Vector2(15 + k * 110, 15 + row * 95), new Color32(14, 20, 34, 200), 12f);
                var plateImg = plate.GetComponent<UIImage>()!;
                plateImg.BorderColor = new Color32(240, 176, 32);
                plateImg.BorderWidth = 2f;
                var box = UIBuild.Box(canvas, $"sprite_{row}_{k}", Vector2.Zero, new Vector2(90, 80), new Vector2(20 + k * 110, 20 + row * 95), Color32.White, 0f);
                var img = box.GetComponent<UIImage>()!;
                img.Sprite = k == 0 ? red : blue;
                img.FillMethod = fill;
                img.FillAmount = 0.62f;
                img.FlipX = flip;
            }
        }
        var wipe = UIBuild.Box(canvas, "wipe", Vector2.Zero, new Vector2(100, 100), new Vector2(860, 200), new Color32(250, 250, 250, 160), 0f);
        var wipeImg = wipe.GetComponent<UIImage>()!;
        wipeImg.FillMethod = FillMethod.Radial360;
        wipeImg.FillAmount = 0.3f;
        for (int row = 0; row < fills.Length; row++)
        {
            UIBuild.Box(canvas, $"caption_plate_{row}", Vector2.Zero, new Vector2(400, 40), new Vector2(236, 38 + row * 95), new Color32(30, 160, 90, 180), 0f);
            UIBuild.Label(canvas, $"label_{row}", $"Ammo {row}: Привет, патруль", Vector2.Zero, new Vector2(400, 36), new Vector2(240, 40 + row * 95), 24f);
        }
        var plate2 = UIBuild.Box(canvas, "plate", Vector2.Zero, new Vector2(300, 120), new Vector2(680, 30), new Color32(14, 20, 34, 200), 18f);
        UIBuild.FillLabel(plate2, "plate_text", "24 / 120", 40f);
        UIBuild.Slider(canvas, "volume", Vector2.Zero, new Vector2(260, 16), new Vector2(700, 360), value: 0.4f);
        var pictureTex = new Texture2D("picture", 600, 40);
        for (int i = 0; i < pictureTex.Pixels.Length; i++) pictureTex.Pixels[i] = new Color32((byte)(i % 600 * 255 / 600), 90, 160);
        pictureTex.Apply();
        var picture = UIBuild.Rect(canvas, "promo").At(Vector2.Zero, new Vector2(600, 40), new Vector2(660, 420));
        picture.GameObject.AddComponent<RawImage>().Texture = pictureTex;
    }

    [SkippableFact]
    public void InterfaceFromTheAtlas_LooksTheSame_InFewerBatches()
    {
        using var window = InProcessDisplay.Start();
        using var tmp = new TempDir();
        var world = new World(new WorldOptions { Seed = 3 });
        world.Scenes.Register("panel", BuildPanel);
        using var host = new RaylibHost(world, new RaylibHostOptions { Resizable = false, VSync = false, TargetFps = 0, LockStep = true });
        host.LoadFirstScene("panel");
        Assert.True(host.UIRenderer.Atlas.FontHasWhite, "the font texture took no white block");

        PngImage Frame(string name) => PngImage.Capture(host, tmp.Path, name);

        host.UIRenderer.SeparateTextures = true;
        var separate = Frame("separate");
        int before = host.InterfaceBatches;
        host.UIRenderer.SeparateTextures = false;
        Frame("atlas-first"); // the atlas is made on the first picture drawn from it
        var atlas = Frame("atlas");
        int after = host.InterfaceBatches;

        // the pictures and their plates, the captions and theirs, the picture too wide for the atlas
        Assert.Equal(3, after);
        Assert.True(before >= 20, $"{before} batches from separate textures");
        Assert.True(atlas.DistinctColors() > 100, $"{atlas.DistinctColors()} colours: the panel did not draw");
        var (largest, over) = PngImage.Compare(separate, atlas, 2);
        Assert.True(over == 0, $"{over} pixels differ by more than 2 (largest {largest})");
    }
}

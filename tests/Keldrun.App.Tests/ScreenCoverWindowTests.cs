/*
 * Draws one scene three times, with the covering canvas off, on and off again, and checks both the
 * mesh counter and the pixels. The scene builder keeps a reference to the canvas so that the test
 * can toggle it between captures. The counter belongs to the frame just captured, so each check
 * follows its own capture.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Raylib;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;

namespace Keldrun.App.Tests;

/// <summary>
/// While an opaque full-screen canvas (a full-screen ad) is up, the window draws none of the 3D
/// view under it, and the picture is the canvas alone; once it goes, the view is drawn again.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenCoverWindowTests
{
    [SkippableFact]
    public void UnderACoveringCanvas_NoMeshIsDrawn_AndTheViewComesBackAfterIt()
    {
        using var window = InProcessDisplay.Start();
        using var tmp = new TempDir();
        var world = new World(new WorldOptions { Seed = 3, ScreenWidth = 640, ScreenHeight = 360 });
        GameObject? ad = null;
        world.Scenes.Register("yard", s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            cam.Transform.Position = new Vector3(0f, 2f, 6f);
            cam.Transform.LookAt(Vector3.Zero);
            cam.AddComponent<Camera>();
            for (int i = 0; i < 5; i++)
            {
                var b = new MeshBuilder(24);
                b.AddBoxShaded(Vector3.Zero, Vector3.One, new Color32(200, 70, 60));
                var go = s.CreateObject("box" + i);
                go.Transform.Position = new Vector3(i * 1.5f - 3f, 0.5f, 0f);
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = b.Build("box" + i);
                r.Material = new Material("box");
            }
            // The canvas is assigned during scene loading and left inactive, so the first capture
            // shows the open view.
            ad = UIBuild.Canvas(s, "full_screen_ad", 6000);
            ad.GetComponent<Canvas>()!.CoversScreen = true;
            // Full alpha matters: a see-through backdrop would need the view beneath it.
            UIBuild.Panel(ad, "backdrop", new Color32(32, 22, 70, 255));
            ad.SetActive(false);
        });
        using var host = new RaylibHost(world, new RaylibHostOptions
        {
            Width = 640, Height = 360, Resizable = false, VSync = false, TargetFps = 0, LockStep = true,
        });
        host.LoadFirstScene("yard");
        PngImage Frame(string name) => PngImage.Capture(host, tmp.Path, name);

        Frame("view");
        Assert.True(host.DrawnRenderers >= 5, $"{host.DrawnRenderers} meshes drawn in the open view");

        ad!.SetActive(true);
        var covered = Frame("covered");
        Assert.Equal(0, host.DrawnRenderers);
        // One flat colour across the picture means that no box edge or background shows through.
        Assert.All(covered.Pixels, p => Assert.Equal(covered.Pixels[0], p));

        ad.SetActive(false);
        var back = Frame("back");
        Assert.True(host.DrawnRenderers >= 5, $"{host.DrawnRenderers} meshes drawn once the ad went");
        // A single pixel unlike the backdrop is enough to show the canvas is gone, and the counter
        // above covers the meshes.
        Assert.Contains(back.Pixels, p => p != covered.Pixels[0]);
    }
}

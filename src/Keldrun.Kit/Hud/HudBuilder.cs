/*
 * Assembles the HUD's object tree in code and wires each display component to the player, the
 * weapons or the player's transform. Build makes the canvas, adds the scope, damage and crosshair
 * parts itself, and leaves health, ammunition and navigation to one helper each. The components do
 * the updating afterwards; nothing here runs per frame. The sweep that turns off raycasts has to
 * stay behind all the building steps, because it reaches only graphics that already exist. Canvas
 * offsets grow downwards, so an anchor with y 0 is the top edge.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Kit.Player;
using Keldrun.Kit.Weapons;

namespace Keldrun.Kit.Hud;

/// <summary>The player's HUD canvas, as <see cref="HudBuilder.Build"/> made it.</summary>
public sealed record HudParts(
    GameObject Canvas,
    GameObject CrossHair,
    Image CrossHairImage,
    GameObject Navigation,
    RadarHandler RadarHandler,
    DamageIndicator DamageIndicator,
    GameObject ScopeOverlay);

/// <summary>Lays out the HUD: crosshair, health, ammunition, damage direction, radar, compass, scope.</summary>
public static class HudBuilder
{
    /// <summary>
    /// Both colours are shared between helpers: Panel backs the health and ammunition boxes, Accent
    /// marks the weapon name, the reload bar and the compass heading.
    /// </summary>
    private static readonly Color32 Panel = new(10, 16, 28, 150);
    private static readonly Color32 Accent = new(240, 176, 32);

    public static HudParts Build(Scene scene, FPSPlayer player, PlayerWeapons weapons, Transform playerRoot, bl_DamageCallback callback)
    {
        var canvas = UIBuild.Canvas(scene, "HudCanvas", 10);

        var scope = ScopeOverlay.Build(canvas);
        // The same overlay object goes to the weapons here and to the caller in the returned
        // parts.
        weapons.ScopeOverlay = scope;

        // damage: a red glow at the edges and wedges around the crosshair
        var vignetteRect = UIBuild.Rect(canvas, "damage_vignette").Stretch();
        var vignette = vignetteRect.GameObject.AddComponent<Image>();
        vignette.Sprite = HudSprites.Vignette;
        vignette.Color = new Color32(200, 20, 16, 0);
        vignette.RaycastTarget = false;
        // Starts disabled and with zero alpha; DamageIndicator enables it and sets its alpha from
        // the flash strength once damage arrives.
        vignette.Enabled = false;
        // Zero size is enough: the ring is only a centre point, and the indicator places its
        // arrows at its own Radius from it.
        var ring = UIBuild.Rect(canvas, "damage_ring").At(new Vector2(0.5f, 0.5f), Vector2.Zero);
        var indicator = ring.GameObject.AddComponent<DamageIndicator>();
        indicator.Callback = callback;
        indicator.Player = playerRoot;
        indicator.Vignette = vignette;
        // Creates the arrow images, four by default. Without this call the indicator has no slots
        // and damage brings only the edge flash.
        indicator.Build(ring.GameObject);

        // crosshair with its hit marker
        var crossRect = UIBuild.Rect(canvas, "crosshair").At(new Vector2(0.5f, 0.5f), new Vector2(44, 44));
        var crossImage = crossRect.GameObject.AddComponent<Image>();
        crossImage.Sprite = HudSprites.Crosshair;
        crossImage.Color = Color32.White;
        crossImage.RaycastTarget = false;
        // A sibling of the crosshair and not its child, although the Crosshair component drives
        // both: each has its own size and its own enabled state.
        var hitRect = UIBuild.Rect(canvas, "hit_marker").At(new Vector2(0.5f, 0.5f), new Vector2(46, 46));
        var hitImage = hitRect.GameObject.AddComponent<Image>();
        hitImage.Sprite = HudSprites.HitMarker;
        hitImage.RaycastTarget = false;
        hitImage.Enabled = false;
        var cross = crossRect.GameObject.AddComponent<Crosshair>();
        cross.Weapons = weapons;
        cross.Image = crossImage;
        cross.Rect = crossRect;
        cross.HitMarker = hitImage;
        cross.HitMarkerRect = hitRect;
        player.CrossHair = crossRect.GameObject;

        BuildHealth(canvas, player);
        BuildAmmo(canvas, weapons);
        // The radar object comes back through the out parameter because RadarHandler needs it,
        // while the returned parts carry the whole navigation root.
        var nav = BuildNavigation(canvas, playerRoot, out var radar);
        var handler = canvas.AddComponent<RadarHandler>();
        handler.Radar = radar;

        // the HUD only shows: touches go through it to the controls and the view
        var graphics = new List<Graphic>();
        // Inactive objects are included, so parts that are hidden at this moment do not start
        // catching touches when they are shown later. The sweep also covers graphics whose flag is
        // not cleared where they are made, such as the health cross and the radar axes.
        canvas.GetComponentsInChildren(graphics, includeInactive: true);
        foreach (var g in graphics) g.RaycastTarget = false;

        return new HudParts(canvas, crossRect.GameObject, crossImage, nav, handler, indicator, scope);
    }

    private static void BuildHealth(GameObject canvas, FPSPlayer player)
    {
        var box = UIBuild.Box(canvas, "health", new Vector2(0f, 0f), new Vector2(300, 46), new Vector2(20, 14), Panel, 12f);
        // The plus sign is two plain bars, 8 by 24 and 24 by 8, centred on the same point.
        var plusV = UIBuild.Rect(box, "plus_v").At(new Vector2(0f, 0.5f), new Vector2(8, 24), new Vector2(22, 0), new Vector2(0.5f, 0.5f));
        plusV.GameObject.AddComponent<Image>().Color = new Color32(235, 70, 60);
        var plusH = UIBuild.Rect(box, "plus_h").At(new Vector2(0f, 0.5f), new Vector2(24, 8), new Vector2(22, 0), new Vector2(0.5f, 0.5f));
        plusH.GameObject.AddComponent<Image>().Color = new Color32(235, 70, 60);

        var back = UIBuild.Box(box, "bar_back", new Vector2(0f, 0.5f), new Vector2(190, 16), new Vector2(42, 0), new Color32(0, 0, 0, 150), 6f);
        back.GetComponent<UIRect>()!.Pivot = new Vector2(0f, 0.5f);
        // As large as its backing, so a full bar covers it exactly; HealthDisplay then changes
        // only the fill amount and the colour, never the size.
        var bar = UIBuild.Box(back, "bar", new Vector2(0f, 0.5f), new Vector2(190, 16), Vector2.Zero, new Color32(70, 210, 90), 6f);
        bar.GetComponent<UIRect>()!.Pivot = new Vector2(0f, 0.5f);
        var barImage = bar.GetComponent<Image>()!;
        // FillAmount is what HealthDisplay animates, and the horizontal method makes it cut the
        // bar along its width.
        barImage.FillMethod = FillMethod.Horizontal;
        barImage.RaycastTarget = false;
        back.GetComponent<Image>()!.RaycastTarget = false;
        box.GetComponent<Image>()!.RaycastTarget = false;
        var number = UIBuild.Label(box, "number", "100", new Vector2(1f, 0.5f), new Vector2(60, 40), new Vector2(-8, 0), 26f, TextAnchor.MiddleRight);
        var display = box.AddComponent<HealthDisplay>();
        display.Player = player;
        display.Bar = barImage;
        display.Number = number;
    }

    private static void BuildAmmo(GameObject canvas, PlayerWeapons weapons)
    {
        var box = UIBuild.Box(canvas, "ammo", new Vector2(1f, 0f), new Vector2(240, 96), new Vector2(-20, 14), Panel, 12f);
        box.GetComponent<Image>()!.RaycastTarget = false;
        var name = UIBuild.Label(box, "weapon", "", new Vector2(0f, 0f), new Vector2(220, 26), new Vector2(12, 6), 19f, TextAnchor.UpperLeft, Accent);
        // The clip count is right-aligned and the reserve left-aligned, so the two meet whatever
        // their digits. Both are 110 wide and anchored alike, with offsets 10 and 124, which
        // leaves a gap of 4 units between them.
        var clip = UIBuild.Label(box, "clip", "0", new Vector2(0f, 1f), new Vector2(110, 58), new Vector2(10, -12), 50f, TextAnchor.MiddleRight);
        var reserve = UIBuild.Label(box, "reserve", "/ 0", new Vector2(0f, 1f), new Vector2(110, 40), new Vector2(124, -18), 26f, TextAnchor.MiddleLeft,
            new Color32(200, 206, 214));
        var reloadBack = UIBuild.Box(box, "reload_back", new Vector2(0.5f, 1f), new Vector2(216, 6), new Vector2(0, -6), new Color32(0, 0, 0, 160), 3f);
        // Same size as its backing and filled horizontally. The display receives the bar's image
        // and the backing's image separately.
        var reloadBar = UIBuild.Box(reloadBack, "reload_bar", new Vector2(0f, 0.5f), new Vector2(216, 6), Vector2.Zero, Accent, 3f);
        reloadBar.GetComponent<UIRect>()!.Pivot = new Vector2(0f, 0.5f);
        var rb = reloadBar.GetComponent<Image>()!;
        rb.FillMethod = FillMethod.Horizontal;
        var display = box.AddComponent<AmmoDisplay>();
        display.Weapons = weapons;
        display.WeaponName = name;
        display.Clip = clip;
        display.Reserve = reserve;
        display.ReloadBar = rb;
        display.ReloadBack = reloadBack.GetComponent<Image>();
        // under the crosshair, where the eyes are when the gun stays silent
        var noAmmo = UIBuild.Label(canvas, "no_ammo", "no ammo", new Vector2(0.5f, 0.5f), new Vector2(260, 40), new Vector2(0, 80), 30f,
            TextAnchor.MiddleCenter, AmmoDisplay.Low);
        // Hidden from the start and handed to AmmoDisplay. It hangs on the canvas and not in the
        // ammunition box, since it is placed 80 units below the screen's centre.
        noAmmo.Enabled = false;
        display.NoAmmo = noAmmo;
    }

    private static GameObject BuildNavigation(GameObject canvas, Transform playerRoot, out GameObject radarObject)
    {
        // One stretched parent holds the radar, the compass and the heading number, so the caller
        // can show or hide all navigation through a single object.
        var nav = UIBuild.Rect(canvas, "HudNavigation").Stretch().GameObject;

        // radar, below the health bar
        var radar = UIBuild.Rect(nav, "radar").At(new Vector2(0f, 0f), new Vector2(176, 176), new Vector2(24, 72));
        // With the pivot at the corner, the offset of 24 and 72 places the radar's top left corner
        // and not its middle.
        radar.Pivot = Vector2.Zero;
        var face = radar.GameObject.AddComponent<Image>();
        face.Sprite = HudSprites.Circle;
        face.Color = new Color32(12, 30, 24, 170);
        face.RaycastTarget = false;
        // The rim uses the size of the face, 176, and the inner ring 100; both stretch the same
        // ring picture, so the line gets thinner as the ring gets smaller.
        AddRing(radar.GameObject, "rim", 176f, new Color32(120, 255, 160, 140));
        AddRing(radar.GameObject, "mid", 100f, new Color32(120, 255, 160, 60));
        // The axes are 160 long on a face 176 wide, so they stop 8 units short of its box at
        // either end.
        var cross1 = UIBuild.Rect(radar.GameObject, "axis_v").At(new Vector2(0.5f, 0.5f), new Vector2(1, 160));
        cross1.GameObject.AddComponent<Image>().Color = new Color32(120, 255, 160, 45);
        var cross2 = UIBuild.Rect(radar.GameObject, "axis_h").At(new Vector2(0.5f, 0.5f), new Vector2(160, 1));
        cross2.GameObject.AddComponent<Image>().Color = new Color32(120, 255, 160, 45);
        var pulse = UIBuild.Rect(radar.GameObject, "pulse").At(new Vector2(0.5f, 0.5f), new Vector2(176, 176));
        var pulseImage = pulse.GameObject.AddComponent<Image>();
        pulseImage.Sprite = HudSprites.Ring;
        pulseImage.RaycastTarget = false;
        var display = radar.GameObject.AddComponent<RadarDisplay>();
        display.Player = playerRoot;
        display.Pulse = pulse;
        display.PulseImage = pulseImage;
        // Called once the player, the pulse and its image are assigned, with the radar itself as
        // parent.
        display.Build(radar.GameObject);
        // Sits at the radar's centre and is not handed to the display, unlike the pulse.
        var me = UIBuild.Rect(radar.GameObject, "player").At(new Vector2(0.5f, 0.5f), new Vector2(18, 18));
        var meImage = me.GameObject.AddComponent<Image>();
        meImage.Sprite = HudSprites.RadarPlayer;
        meImage.Color = new Color32(120, 255, 160);
        meImage.RaycastTarget = false;
        radarObject = radar.GameObject;

        // compass strip along the top
        var strip = UIBuild.Box(nav, "compass", new Vector2(0.5f, 0f), new Vector2(460, 44), new Vector2(0, 12), new Color32(10, 16, 28, 120), 10f);
        strip.GetComponent<Image>()!.RaycastTarget = false;
        var mark = UIBuild.Rect(strip, "centre_mark").At(new Vector2(0.5f, 1f), new Vector2(3, 14), new Vector2(0, 4));
        mark.GameObject.AddComponent<Image>().Color = Accent;
        // A child of the navigation root, below the strip. The "000" stands until CompassStrip
        // writes its first heading.
        var heading = UIBuild.Label(nav, "heading", "000", new Vector2(0.5f, 0f), new Vector2(80, 24), new Vector2(0, 58), 18f,
            TextAnchor.MiddleCenter, Accent);
        var compass = strip.AddComponent<CompassStrip>();
        compass.Player = playerRoot;
        compass.HeadingText = heading;
        // Makes the names and ticks under the strip; before this the compass has nothing to slide.
        compass.Build(strip);
        return nav;
    }

    private static void AddRing(GameObject parent, string name, float size, Color32 color)
    {
        var r = UIBuild.Rect(parent, name).At(new Vector2(0.5f, 0.5f), new Vector2(size, size));
        var img = r.GameObject.AddComponent<Image>();
        img.Sprite = HudSprites.Ring;
        img.Color = color;
        img.RaycastTarget = false;
    }
}

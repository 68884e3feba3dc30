/*
 * Builds the touch control objects in code and wires them to the components that read them. Build
 * makes the canvas and the stick, then calls Button once per button and stores each result on the
 * TouchControls component, which polls the stick and buttons when it contributes to the
 * PlayerInput. Nothing is kept here between calls, so each call creates another full set, and the
 * caller reaches the objects through the returned TouchControlParts.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Kit.Hud;

namespace Keldrun.Kit.Controls;

/// <summary>The on-screen controls canvas, as <see cref="TouchControlsBuilder.Build"/> made it.</summary>
public sealed record TouchControlParts(
    GameObject Canvas,
    TouchControls Controls,
    GameObject JoyStick,
    GameObject FireButton,
    GameObject ReloadButton,
    GameObject JumpButton,
    GameObject CrouchButton,
    GameObject ZoomButton,
    GameObject KnifeButton,
    GameObject WeaponSwitchButton);

/// <summary>
/// Lays out the touch controls for a landscape phone: the stick at the lower left, the fire
/// button under the right thumb with reload, knife, crouch, jump, zoom and switch around it.
/// </summary>
public static class TouchControlsBuilder
{
    public static TouchControlParts Build(Scene scene, PlayerInput input)
    {
        var canvas = UIBuild.Canvas(scene, "PlayerControls", 20);
        var controls = canvas.AddComponent<TouchControls>();
        controls.Input = input;

        // the stick: an invisible zone that takes the thumb, the base and knob drawn over it
        var zone = UIBuild.Rect(canvas, "joystick_zone").At(new Vector2(0f, 1f), new Vector2(440, 400), Vector2.Zero, new Vector2(0f, 1f));
        var zoneImage = zone.GameObject.AddComponent<Image>();
        zoneImage.Color = Color32.Clear;
        var stickBase = UIBuild.Rect(zone.GameObject, "joystick_base").At(Vector2.Zero, new Vector2(230, 230), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var baseImage = stickBase.GameObject.AddComponent<Image>();
        baseImage.Sprite = HudSprites.JoystickBase;
        baseImage.Color = new Color32(255, 255, 255, 170);
        // Only the zone's image takes touches, because the TouchJoystick handlers sit on the zone;
        // the base and knob must not catch the thumb instead.
        baseImage.RaycastTarget = false;
        var knob = UIBuild.Rect(zone.GameObject, "joystick_knob").At(Vector2.Zero, new Vector2(112, 112), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var knobImage = knob.GameObject.AddComponent<Image>();
        knobImage.Sprite = HudSprites.JoystickKnob;
        knobImage.Color = new Color32(255, 255, 255, 200);
        knobImage.RaycastTarget = false;
        var stick = zone.GameObject.AddComponent<TouchJoystick>();
        // TouchJoystick positions the base and knob relative to the zone's top-left corner, so
        // both need the zero anchor and centred pivot given above.
        stick.Zone = zone;
        stick.Base = stickBase;
        stick.Knob = knob;
        // With a 230-unit base this rests it 65 to 295 units from the zone's left and bottom
        // edges, inside the 440 by 400 zone.
        stick.RestOffset = new Vector2(180f, 180f);
        controls.Joystick = stick;

        // buttons, placed by their centres from the lower-right corner
        var fire = Button(canvas, "fire_button", HudSprites.FireIcon, new Vector2(150, 180), 164f, new Color32(255, 120, 90, 160));
        // Aim drags ignore touches that begin on UI, so without this a thumb holding fire could
        // not turn the view.
        fire.AimWhileHeld = true;
        controls.FireButton = fire;
        controls.ReloadButton = Button(canvas, "reload_button", HudSprites.ReloadIcon, new Vector2(318, 92), 96f);
        controls.KnifeButton = Button(canvas, "knife_button", HudSprites.KnifeIcon, new Vector2(306, 250), 90f);
        controls.CrouchButton = Button(canvas, "crouch_button", HudSprites.CrouchIcon, new Vector2(58, 52), 92f);
        controls.JumpButton = Button(canvas, "jump_button", HudSprites.JumpIcon, new Vector2(62, 326), 100f);
        controls.ZoomButton = Button(canvas, "zoom_button", HudSprites.ZoomIcon, new Vector2(176, 372), 96f);
        controls.WeaponSwitchButton = Button(canvas, "weapon_switch_button", HudSprites.SwitchIcon, new Vector2(62, 478), 96f);

        // These arguments are positional and all but one are GameObjects, so a swapped pair would
        // still compile; keep the record's order, which differs from the creation order above.
        return new TouchControlParts(canvas, controls, zone.GameObject, fire.GameObject, controls.ReloadButton.GameObject,
            controls.JumpButton.GameObject, controls.CrouchButton.GameObject, controls.ZoomButton.GameObject,
            controls.KnifeButton.GameObject, controls.WeaponSwitchButton.GameObject);
    }

    private static TouchButton Button(GameObject canvas, string name, Sprite icon, Vector2 fromLowerRight, float size, Color32? tint = null)
    {
        // Canvas y grows downwards, so the negated offset moves left and up from the corner: (150,
        // 180) at size 164 spans 68 to 232 units from the right edge.
        var rect = UIBuild.Rect(canvas, name).At(Vector2.One, new Vector2(size, size), -fromLowerRight, new Vector2(0.5f, 0.5f));
        var face = rect.GameObject.AddComponent<Image>();
        face.Sprite = HudSprites.ButtonFace;
        var button = rect.GameObject.AddComponent<TouchButton>();
        button.Face = face;
        button.FaceRect = rect;
        if (tint is { } t) button.NormalColor = t;
        // TouchButton recolours its face only on press, release or disable, so the resting colour
        // is set here, after any tint.
        face.Color = button.NormalColor;
        var iconRect = UIBuild.Rect(rect.GameObject, "icon").At(new Vector2(0.5f, 0.5f), new Vector2(size * 0.58f, size * 0.58f));
        var iconImage = iconRect.GameObject.AddComponent<Image>();
        iconImage.Sprite = icon;
        iconImage.Color = new Color32(255, 255, 255, 235);
        // Leaves the touch to the face, whose object carries the TouchButton.
        iconImage.RaycastTarget = false;
        return button;
    }
}

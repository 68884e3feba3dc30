using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Kit.Controls;
using Keldrun.Kit.Effects;
using Keldrun.Kit.Hud;
using Keldrun.Kit.Weapons;

namespace Keldrun.Kit.Player;

/// <summary>
/// What <see cref="PlayerFactory"/> built, for the scene builder to wire: the root to move to
/// spawn points, the object carrying the kit player (the level's <c>FpsPlayer</c>), the camera,
/// the weapons in slot order, the HUD canvas (tag it "HudCanvas"; it carries the
/// <see cref="RadarHandler"/>), the navigation overlay, the controls canvas and its buttons.
/// </summary>
public sealed record PlayerHandles
{
    public required GameObject Root { get; init; }
    public required GameObject FpsPlayer { get; init; }
    public required FPSPlayer Player { get; init; }
    public required FPSRigidBodyWalker Walker { get; init; }
    public required MouseLook MouseLook { get; init; }
    public required CameraControl CameraControl { get; init; }
    public required PlayerInput Input { get; init; }
    public required Camera MainCamera { get; init; }
    public required CameraShake CameraShake { get; init; }
    public required PlayerWeapons Weapons { get; init; }
    /// <summary>The weapons in slot order (the level's <c>WeaponsAvailable</c>).</summary>
    public required IReadOnlyList<WeaponBehavior> WeaponsAvailable { get; init; }
    public required GameObject DeathReplayCamera { get; init; }
    public required GameObject DeathCamStart { get; init; }
    public WeaponEffects? Effects { get; init; }
    public DesktopControls? Desktop { get; init; }

    public GameObject? HudCanvas { get; init; }
    /// <summary>The radar and compass (the level's <c>HudNavigationCanvas</c>).</summary>
    public GameObject? HudNavigation { get; init; }
    public RadarHandler? RadarHandler { get; init; }
    public GameObject? CrossHair { get; init; }
    /// <summary>The crosshair picture the level may tint.</summary>
    public Image? CrossHairImage { get; init; }
    public DamageIndicator? DamageIndicator { get; init; }
    public GameObject? ScopeOverlay { get; init; }

    /// <summary>The on-screen controls (the level's <c>PlayerCanvas</c>).</summary>
    public GameObject? ControlsCanvas { get; init; }
    public TouchControls? Touch { get; init; }
    public GameObject? JoyStick { get; init; }
    public GameObject? FireButton { get; init; }
    public GameObject? ReloadButton { get; init; }
    public GameObject? JumpButton { get; init; }
    public GameObject? CrouchButton { get; init; }
    public GameObject? ZoomButton { get; init; }
    public GameObject? KnifeButton { get; init; }
    public GameObject? WeaponSwitchButton { get; init; }
}

/*
 * Builds weapon, projectile and aircraft meshes out of boxes, cylinders, cones and extruded
 * outlines with hard-coded sizes. Build maps a weapon kind to its public method, which creates a
 * MeshBuilder, hands it to the matching internal Add method to append the shapes, and names the
 * finished mesh. Arms works the same way in the same space, so its hand positions must agree with
 * the grips modelled here. MuzzleOf, ViewPosition and SniperScopeEye repeat coordinates from that
 * geometry by hand, so moving a barrel, tip or scope means updating them too. Rocket, Missile and
 * Jet have no kind and are called directly.
 */
using System.Numerics;
using Keldrun.Engine.Rendering;

namespace Keldrun.Kit.Art;

/// <summary>The weapons that have a first-person model.</summary>
public enum WeaponModelKind
{
    /// <summary>
    /// A new member needs an entry in several switches that fail differently: Build throws for a
    /// kind it does not list, MuzzleOf and ViewPosition quietly return zero, and AddArms gives only
    /// a right hand. Member names also reach mesh names through Arms, for example "arms_Pistol".
    /// </summary>
    Pistol,
    AssaultRifle,
    Shotgun,
    SniperRifle,
    RocketLauncher,
    Grenade,
    Knife,
}

/// <summary>
/// Low-poly weapon, projectile and aircraft meshes, in metres.
/// <para>
/// Hand weapons: the origin is where the right hand grips, the barrel points along -Z and
/// +Y is up, so a view object at <see cref="ViewPosition"/> in camera space shows the weapon
/// held bottom-right while the camera looks along -Z. <see cref="Arms"/> builds hands in the
/// same space, to share that object. Parts reach a little behind the camera (the stock), so
/// the view camera wants a near plane of about 0.02 m.
/// </para>
/// Projectiles and the jet are centred on their origin with the nose toward -Z.
/// Every call builds a fresh mesh; cache it if it is drawn often.
/// </summary>
public static class WeaponModels
{
    private static readonly Color32 Gunmetal = new(40, 40, 43);
    private static readonly Color32 Black = new(20, 20, 22);
    private static readonly Color32 Steel = new(120, 122, 128);
    private static readonly Color32 Polymer = new(30, 31, 33);
    private static readonly Color32 Wood = new(122, 78, 42);
    private static readonly Color32 Olive = new(74, 84, 50);
    private static readonly Color32 Blade = new(196, 200, 206);
    private static readonly Color32 Lens = new(40, 80, 130);
    /// <summary>
    /// Read while this class's static fields are initialised, so SkinTones must already hold an
    /// entry at index 1 by then. It is used only when Arms gets no skin colour.
    /// </summary>
    private static readonly Color32 DefaultSkin = SoldierLook.SkinTones[1];

    // Rotating by this turns a shape's local +Y onto -Z (cones and frustums pointing forward).
    private static readonly Quaternion AlongForward = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
    /// <summary>
    /// The opposite turn: local +Y lands on +Z. A frustum starts at the given point with its first
    /// radius and reaches its second radius at the far end, so choosing this or AlongForward
    /// decides which way it tapers.
    /// </summary>
    private static readonly Quaternion AlongBack = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    /// <summary>
    /// A negative angle swings the lower end of an upright box back toward +Z, as on the grips; a
    /// positive one swings it forward, as on the rifle's magazine. For a box lying along Z, a
    /// positive angle lowers the rear end instead, as on the stocks.
    /// </summary>
    private static Quaternion TiltX(float radians) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, radians);

    /// <summary>Builds the first-person mesh of <paramref name="kind"/>.</summary>
    public static Mesh Build(WeaponModelKind kind) => kind switch
    {
        WeaponModelKind.Pistol => Pistol(),
        WeaponModelKind.AssaultRifle => AssaultRifle(),
        WeaponModelKind.Shotgun => Shotgun(),
        WeaponModelKind.SniperRifle => SniperRifle(),
        WeaponModelKind.RocketLauncher => RocketLauncher(),
        WeaponModelKind.Grenade => Grenade(),
        WeaponModelKind.Knife => Knife(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>Where shots and flashes leave the weapon, in weapon space. For the launcher it
    /// is where a <see cref="Rocket"/> starts so that it covers the loaded warhead; for the
    /// grenade and knife, the point that leads.</summary>
    public static Vector3 MuzzleOf(WeaponModelKind kind) => kind switch
    {
        WeaponModelKind.Pistol => new Vector3(0f, 0.055f, -0.16f),
        WeaponModelKind.AssaultRifle => new Vector3(0f, 0.05f, -0.72f),
        WeaponModelKind.Shotgun => new Vector3(0f, 0.06f, -0.73f),
        WeaponModelKind.SniperRifle => new Vector3(0f, 0.055f, -1.0f),
        WeaponModelKind.RocketLauncher => new Vector3(0f, 0.09f, -0.41f),
        WeaponModelKind.Grenade => new Vector3(0f, 0.05f, 0f),
        WeaponModelKind.Knife => new Vector3(0f, 0.004f, -0.23f),
        _ => Vector3.Zero,
    };

    /// <summary>Suggested position of the weapon's origin in camera space (bottom-right).</summary>
    public static Vector3 ViewPosition(WeaponModelKind kind) => kind switch
    {
        WeaponModelKind.Pistol => new Vector3(0.1f, -0.1f, -0.36f),
        WeaponModelKind.AssaultRifle => new Vector3(0.17f, -0.19f, -0.36f),
        WeaponModelKind.Shotgun => new Vector3(0.17f, -0.19f, -0.36f),
        WeaponModelKind.SniperRifle => new Vector3(0.17f, -0.18f, -0.36f),
        WeaponModelKind.RocketLauncher => new Vector3(0.2f, -0.2f, -0.28f),
        WeaponModelKind.Grenade => new Vector3(0.16f, -0.16f, -0.32f),
        WeaponModelKind.Knife => new Vector3(0.16f, -0.16f, -0.3f),
        _ => Vector3.Zero,
    };

    /// <summary>Where the eye goes to look through the sniper scope, in weapon space.</summary>
    public static readonly Vector3 SniperScopeEye = new(0f, 0.125f, 0.26f);

    // ---- hand weapons ---------------------------------------------------------------------

    public static Mesh Pistol()
    {
        var b = new MeshBuilder(256);
        AddPistol(b);
        return b.Build("pistol");
    }

    /// <summary>
    /// Appends to the caller's builder without finishing it, so the shapes can share one mesh with
    /// whatever else that builder holds. The same split is used for the other hand weapons.
    /// </summary>
    internal static void AddPistol(MeshBuilder b)
    {
        b.AddBoxShaded(new Vector3(0f, 0.055f, -0.055f), new Vector3(0.03f, 0.032f, 0.19f), Gunmetal);    // slide
        // At 0.031 wide against the slide's 0.03, this stands 0.0005 out on each side. Detail
        // boxes here are made slightly larger than the body they sit on, because faces in the same
        // plane would flicker against each other.
        b.AddBox(new Vector3(0f, 0.056f, -0.085f), new Vector3(0.031f, 0.012f, 0.03f), Black);             // ejection port
        // The ribs lie at z = 0.005, 0.015 and 0.025, short of the slide's rear end at 0.04. They
        // are wider than the slide but lower (0.026 against 0.032), so they show on its sides and
        // not on top.
        for (int i = 0; i < 3; i++)                                                                         // serrations
            b.AddBox(new Vector3(0f, 0.055f, 0.005f + i * 0.01f), new Vector3(0.031f, 0.026f, 0.003f), Black);
        b.AddBoxShaded(new Vector3(0f, 0.029f, -0.05f), new Vector3(0.027f, 0.022f, 0.16f), Polymer);      // frame
        b.AddBoxShaded(new Vector3(0f, -0.03f, 0.012f), new Vector3(0.028f, 0.11f, 0.046f), Polymer, TiltX(-0.28f)); // grip
        // Placed by hand at the tilted grip's foot: half the grip's 0.11 length turned by 0.28
        // ends near y = -0.083, z = 0.027. Changing the grip's angle, length or centre means
        // moving this plate and giving it the same tilt.
        b.AddBox(new Vector3(0f, -0.085f, 0.028f), new Vector3(0.03f, 0.012f, 0.05f), Black, TiltX(-0.28f));         // base plate
        b.AddBox(new Vector3(0f, 0.005f, -0.05f), new Vector3(0.012f, 0.007f, 0.055f), Polymer);           // trigger guard
        b.AddBox(new Vector3(0f, 0.013f, -0.077f), new Vector3(0.012f, 0.025f, 0.007f), Polymer);
        b.AddBox(new Vector3(0f, 0.012f, -0.038f), new Vector3(0.006f, 0.02f, 0.006f), Black);             // trigger
        b.AddCylinder(new Vector3(0f, 0.055f, -0.152f), 0.007f, 0.008f, 6, Black, AlongForward);           // bore
        b.AddBox(new Vector3(0f, 0.076f, -0.14f), new Vector3(0.005f, 0.01f, 0.008f), Black);              // front sight
        b.AddBox(new Vector3(0f, 0.076f, 0.03f), new Vector3(0.026f, 0.01f, 0.008f), Black);               // rear sight
    }

    public static Mesh AssaultRifle()
    {
        var b = new MeshBuilder(512);
        AddAssaultRifle(b, Gunmetal, detailed: true);
        return b.Build("assault_rifle");
    }

    /// <summary>The rifle, also carried by soldiers (<paramref name="detailed"/> false drops small bits).</summary>
    internal static void AddAssaultRifle(MeshBuilder b, Color32 body, bool detailed)
    {
        // Derived from the body colour so that rail, handguard and magazine stay darker than the
        // receiver whatever tint the caller passes. The Polymer and Black parts ignore that tint.
        Color32 dark = body.Scaled(0.7f);
        b.AddBoxShaded(new Vector3(0f, 0.05f, -0.06f), new Vector3(0.05f, 0.07f, 0.3f), body);              // receiver
        b.AddBox(new Vector3(0f, 0.093f, -0.07f), new Vector3(0.026f, 0.018f, 0.26f), dark);               // top rail
        b.AddBoxShaded(new Vector3(0f, 0.046f, -0.34f), new Vector3(0.056f, 0.062f, 0.26f), dark);         // handguard
        b.AddCylinderBetween(new Vector3(0f, 0.05f, -0.47f), new Vector3(0f, 0.05f, -0.67f), 0.011f, 6, Black);       // barrel
        // Starts at -0.66, inside the barrel that ends at -0.67, so no gap shows between them. Its
        // front end at -0.72 is the z that MuzzleOf returns for this rifle.
        b.AddCylinderBetween(new Vector3(0f, 0.05f, -0.66f), new Vector3(0f, 0.05f, -0.72f), 0.017f, 6, Black);       // muzzle brake
        b.AddBoxShaded(new Vector3(0f, -0.03f, -0.135f), new Vector3(0.03f, 0.11f, 0.065f), dark, TiltX(0.12f));       // magazine
        // Second half of a curved magazine: the steeper tilt (0.38 after 0.12) carries the bend
        // forward. Its top, near y = -0.078, overlaps the upper box's bottom, near -0.085, which
        // hides the joint.
        b.AddBoxShaded(new Vector3(0f, -0.115f, -0.158f), new Vector3(0.029f, 0.08f, 0.06f), dark, TiltX(0.38f));
        b.AddBoxShaded(new Vector3(0f, -0.025f, 0.02f), new Vector3(0.03f, 0.1f, 0.045f), Polymer, TiltX(-0.3f));      // grip
        b.AddBoxShaded(new Vector3(0f, 0.04f, 0.2f), new Vector3(0.042f, 0.06f, 0.22f), Polymer);                     // stock
        b.AddBox(new Vector3(0f, -0.02f, 0.2f), new Vector3(0.038f, 0.03f, 0.22f), Polymer, TiltX(0.25f));
        // The rearmost part, ending at z = 0.3325. With a view offset of -0.36 that is 0.0275 in
        // front of the camera, so a near plane beyond that distance would cut into it.
        b.AddBoxShaded(new Vector3(0f, 0.0f, 0.315f), new Vector3(0.046f, 0.14f, 0.035f), Black);                     // butt
        b.AddBox(new Vector3(0f, 0.004f, -0.04f), new Vector3(0.012f, 0.008f, 0.065f), Polymer);                      // trigger guard
        b.AddBoxShaded(new Vector3(0f, 0.11f, 0.035f), new Vector3(0.03f, 0.035f, 0.035f), Black);                    // rear sight
        b.AddBox(new Vector3(0f, 0.09f, -0.49f), new Vector3(0.01f, 0.07f, 0.014f), Black);                           // front sight post
        // Everything that shapes the silhouette must come before this return. The simple version
        // leaves out eight boxes: the sight's crossbar, charging handle, ejection port, four vents
        // and trigger. Grip, handguard and muzzle are identical in both versions, so hand
        // positions hold for either.
        if (!detailed) return;
        b.AddBox(new Vector3(0f, 0.125f, -0.49f), new Vector3(0.03f, 0.012f, 0.014f), Black);
        b.AddBox(new Vector3(0.03f, 0.06f, -0.02f), new Vector3(0.012f, 0.012f, 0.03f), Steel);                       // charging handle
        b.AddBox(new Vector3(0.026f, 0.045f, -0.06f), new Vector3(0.003f, 0.03f, 0.08f), Black);                      // ejection port
        // Centres run z = -0.25, -0.30, -0.35 and -0.40, within the handguard's span of -0.21 to
        // -0.47. The 0.058 width leaves 0.001 showing on each side.
        for (int i = 0; i < 4; i++)                                                                                     // handguard vents
            b.AddBox(new Vector3(0f, 0.046f, -0.25f - i * 0.05f), new Vector3(0.058f, 0.02f, 0.015f), Black);
        b.AddBox(new Vector3(0f, 0.011f, -0.028f), new Vector3(0.005f, 0.02f, 0.006f), Black);                        // trigger
    }

    public static Mesh Shotgun()
    {
        var b = new MeshBuilder(512);
        AddShotgun(b);
        return b.Build("shotgun");
    }

    internal static void AddShotgun(MeshBuilder b)
    {
        b.AddBoxShaded(new Vector3(0f, 0.045f, -0.04f), new Vector3(0.046f, 0.066f, 0.22f), Gunmetal);                // receiver
        b.AddBox(new Vector3(0.024f, 0.05f, -0.05f), new Vector3(0.003f, 0.025f, 0.08f), Black);                      // ejection port
        b.AddCylinderBetween(new Vector3(0f, 0.062f, -0.15f), new Vector3(0f, 0.062f, -0.73f), 0.015f, 7, Black);     // barrel
        b.AddCylinderBetween(new Vector3(0f, 0.028f, -0.15f), new Vector3(0f, 0.028f, -0.63f), 0.013f, 7, Gunmetal);  // magazine tube
        // Spans y = 0.025 to 0.065, reaching into both the magazine tube (centre 0.028) and the
        // barrel (centre 0.062), which otherwise have a gap between them. It sits at the front end
        // of the tube, z = -0.63.
        b.AddBox(new Vector3(0f, 0.045f, -0.62f), new Vector3(0.012f, 0.04f, 0.02f), Gunmetal);                       // barrel clamp
        b.AddBoxShaded(new Vector3(0f, 0.028f, -0.37f), new Vector3(0.056f, 0.05f, 0.17f), Wood);                     // pump
        // Grooves at z = -0.31 to -0.43 in steps of 0.04, inside the pump's span of -0.285 to
        // -0.455. If the pump moves, these and the left hand at z = -0.37 in AddArms must move
        // with it.
        for (int i = 0; i < 4; i++)
            b.AddBox(new Vector3(0f, 0.028f, -0.31f - i * 0.04f), new Vector3(0.058f, 0.04f, 0.008f), Wood.Scaled(0.7f));
        b.AddBoxShaded(new Vector3(0f, -0.02f, 0.04f), new Vector3(0.033f, 0.09f, 0.046f), Wood, TiltX(-0.38f));      // grip
        b.AddBoxShaded(new Vector3(0f, 0.02f, 0.2f), new Vector3(0.042f, 0.065f, 0.28f), Wood, TiltX(0.12f));         // stock
        // Uses the stock's tilt of 0.12 so that the two stay flush. That tilt drops the stock's
        // rear end by about 0.14 * sin(0.12) = 0.017, which is why the pad sits lower than the
        // stock's centre.
        b.AddBoxShaded(new Vector3(0f, -0.02f, 0.335f), new Vector3(0.046f, 0.13f, 0.03f), Black, TiltX(0.12f));      // recoil pad
        b.AddBox(new Vector3(0f, 0.003f, -0.055f), new Vector3(0.012f, 0.008f, 0.06f), Gunmetal);                     // trigger guard
        b.AddBox(new Vector3(0f, 0.081f, -0.72f), new Vector3(0.006f, 0.006f, 0.006f), Steel);                        // bead sight
    }

    public static Mesh SniperRifle()
    {
        var b = new MeshBuilder(768);
        AddSniperRifle(b);
        return b.Build("sniper_rifle");
    }

    internal static void AddSniperRifle(MeshBuilder b)
    {
        var body = new Color32(58, 64, 48);
        b.AddBoxShaded(new Vector3(0f, 0.052f, -0.03f), new Vector3(0.046f, 0.058f, 0.26f), Gunmetal);                 // receiver
        // Tapers from 0.013 to 0.01 over 0.78 m, from z = -0.16 to -0.94, and so ends 0.01 inside
        // the muzzle brake that starts at -0.93.
        b.AddFrustum(new Vector3(0f, 0.055f, -0.16f), 0.013f, 0.01f, 0.78f, 7, Black, AlongForward);                   // barrel
        b.AddCylinderBetween(new Vector3(0f, 0.055f, -0.93f), new Vector3(0f, 0.055f, -1.0f), 0.018f, 7, Black);       // muzzle brake
        b.AddBoxShaded(new Vector3(0f, 0.022f, -0.3f), new Vector3(0.056f, 0.05f, 0.34f), body);                       // forend
        b.AddBoxShaded(new Vector3(0f, 0.02f, 0.2f), new Vector3(0.046f, 0.085f, 0.26f), body);                        // stock
        b.AddBoxShaded(new Vector3(0f, 0.078f, 0.21f), new Vector3(0.04f, 0.026f, 0.15f), body.Scaled(1.1f));          // cheek rest
        b.AddBoxShaded(new Vector3(0f, 0.0f, 0.345f), new Vector3(0.05f, 0.15f, 0.03f), Black);                        // butt pad
        b.AddBoxShaded(new Vector3(0f, -0.03f, 0.03f), new Vector3(0.032f, 0.1f, 0.045f), body, TiltX(-0.35f));        // grip
        b.AddBoxShaded(new Vector3(0f, 0.0f, -0.09f), new Vector3(0.03f, 0.05f, 0.07f), Gunmetal);                     // magazine
        b.AddBox(new Vector3(0f, 0.0f, -0.03f), new Vector3(0.012f, 0.008f, 0.06f), Gunmetal);                         // trigger guard
        b.AddCylinderBetween(new Vector3(0.02f, 0.065f, 0.06f), new Vector3(0.065f, 0.05f, 0.07f), 0.005f, 5, Steel);  // bolt
        // The knob is centred just beyond the handle's end at x = 0.065, and its 0.011 radius
        // swallows that end.
        b.AddSphere(new Vector3(0.068f, 0.05f, 0.07f), 0.011f, 6, 4, Steel);
        // scope
        const float sy = 0.125f;
        // The tube, bell, eyepiece and lenses share the axis at height sy, which must equal the Y
        // of SniperScopeEye (0.125) or the eye no longer lines up with the scope. That eye point,
        // at z = 0.26, is 0.09 behind the eyepiece's end at 0.17.
        b.AddCylinderBetween(new Vector3(0f, sy, -0.14f), new Vector3(0f, sy, 0.12f), 0.02f, 8, Black);
        b.AddFrustum(new Vector3(0f, sy, -0.14f), 0.02f, 0.031f, 0.08f, 8, Black, AlongForward);                       // objective bell
        b.AddFrustum(new Vector3(0f, sy, 0.12f), 0.02f, 0.026f, 0.05f, 8, Black, AlongBack);                           // eyepiece
        // The bell starts at -0.14 and runs 0.08 forward to -0.22, so the glass sits 0.0005 beyond
        // its end. The lens radius of 0.028 against the bell's 0.031 leaves a dark rim of 0.003;
        // the rear lens keeps the same margin.
        b.AddCylinder(new Vector3(0f, sy - 0.0f, -0.2205f), 0.028f, 0.002f, 8, Lens, AlongForward);
        b.AddCylinder(new Vector3(0f, sy, 0.1705f), 0.023f, 0.002f, 8, Lens, AlongForward);
        b.AddCylinder(new Vector3(0f, sy + 0.025f, -0.01f), 0.011f, 0.018f, 6, Black);                                // turrets
        // The quarter turn about Z lays the cylinder along X, making this the side turret, while
        // the one before it stands upright.
        b.AddCylinder(new Vector3(0.025f, sy, -0.01f), 0.011f, 0.018f, 6, Black, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        // Each mount spans y = 0.08 to 0.11, bridging the receiver's top at 0.081 and the
        // underside of the scope tube at 0.105.
        b.AddBox(new Vector3(0f, 0.095f, -0.09f), new Vector3(0.022f, 0.03f, 0.02f), Gunmetal);                        // mounts
        b.AddBox(new Vector3(0f, 0.095f, 0.07f), new Vector3(0.022f, 0.03f, 0.02f), Gunmetal);
        // folded bipod
        b.AddBox(new Vector3(0.012f, -0.01f, -0.35f), new Vector3(0.008f, 0.008f, 0.2f), Gunmetal);
        b.AddBox(new Vector3(-0.012f, -0.01f, -0.35f), new Vector3(0.008f, 0.008f, 0.2f), Gunmetal);
    }

    /// <summary>
    /// Build calls this without an argument, so the kind switch gives the loaded model. The empty
    /// launcher has to be requested here with false, and its different mesh name keeps the two
    /// apart.
    /// </summary>
    public static Mesh RocketLauncher(bool loaded = true)
    {
        var b = new MeshBuilder(512);
        AddRocketLauncher(b, loaded);
        return b.Build(loaded ? "rocket_launcher" : "rocket_launcher_empty");
    }

    internal static void AddRocketLauncher(MeshBuilder b, bool loaded)
    {
        const float ty = 0.09f;
        b.AddCylinderBetween(new Vector3(0f, ty, 0.45f), new Vector3(0f, ty, -0.45f), 0.036f, 8, Olive.Scaled(0.6f)); // tube
        b.AddCylinderBetween(new Vector3(0f, ty, 0.2f), new Vector3(0f, ty, -0.06f), 0.043f, 8, Wood);              // heat guard
        b.AddFrustum(new Vector3(0f, ty, 0.45f), 0.036f, 0.062f, 0.16f, 8, Gunmetal, AlongBack, caps: false);      // exhaust flare
        // A slightly narrower black shell inside the uncapped outer flare. Its cap ends at z =
        // 0.605, 0.005 short of the outer rim at 0.61, so from behind the flare looks like a dark
        // hollow. With caps on the outer one, this would be hidden.
        b.AddFrustum(new Vector3(0f, ty, 0.45f), 0.034f, 0.058f, 0.155f, 8, Black, AlongBack, caps: true);
        b.AddCylinderBetween(new Vector3(0f, ty, -0.43f), new Vector3(0f, ty, -0.46f), 0.041f, 8, Gunmetal);        // muzzle ring
        b.AddBoxShaded(new Vector3(0f, 0f, 0f), new Vector3(0.032f, 0.1f, 0.045f), Polymer, TiltX(-0.3f));         // grip
        b.AddBox(new Vector3(0f, 0.045f, -0.02f), new Vector3(0.03f, 0.03f, 0.1f), Gunmetal);                        // trigger housing
        b.AddBoxShaded(new Vector3(0f, 0.005f, -0.25f), new Vector3(0.03f, 0.09f, 0.04f), Polymer, TiltX(-0.15f)); // front grip
        b.AddBox(new Vector3(0f, 0.045f, -0.25f), new Vector3(0.03f, 0.02f, 0.05f), Gunmetal);
        b.AddBoxShaded(new Vector3(-0.055f, 0.13f, -0.08f), new Vector3(0.025f, 0.045f, 0.09f), Black);             // sight
        b.AddBox(new Vector3(-0.038f, 0.115f, -0.08f), new Vector3(0.012f, 0.015f, 0.03f), Gunmetal);
        // The warhead's back touches the front of the muzzle ring at z = -0.46. MuzzleOf gives
        // -0.41, and Rocket has its own warhead back at -0.06, so a launched rocket's warhead
        // begins at -0.47, within 0.01 of this one.
        if (loaded) AddRocketHead(b, new Vector3(0f, ty, -0.46f));
    }

    /// <summary>An RPG warhead whose back sits at <paramref name="back"/>, pointing -Z.</summary>
    private static void AddRocketHead(MeshBuilder b, Vector3 back)
    {
        var green = new Color32(70, 88, 52);
        // The sections chain forward from back: the flare ends at -0.06, where the straight part
        // takes over at the same 0.05 radius, and the cone runs from -0.16 to -0.29. Shared by the
        // loaded launcher and the flying rocket, so a change here alters both.
        b.AddFrustum(back, 0.028f, 0.05f, 0.06f, 8, green, AlongForward);
        b.AddCylinderBetween(back + new Vector3(0, 0, -0.06f), back + new Vector3(0, 0, -0.16f), 0.05f, 8, green);
        b.AddCone(back + new Vector3(0, 0, -0.16f), 0.05f, 0.13f, 8, green.Scaled(0.9f), AlongForward);
        // Starts 0.02 behind the cone's tip, where the cone is still about 0.0077 thick in radius,
        // so the probe's 0.007 end is buried in it. The whole head reaches 0.31 ahead of its back.
        b.AddCylinderBetween(back + new Vector3(0, 0, -0.27f), back + new Vector3(0, 0, -0.31f), 0.007f, 5, Steel);  // fuse probe
    }

    public static Mesh Grenade()
    {
        var b = new MeshBuilder(256);
        AddGrenade(b);
        return b.Build("grenade");
    }

    internal static void AddGrenade(MeshBuilder b)
    {
        b.AddEllipsoid(Vector3.Zero, new Vector3(0.032f, 0.04f, 0.032f), 8, 6, Olive);
        b.AddCylinder(new Vector3(0f, 0.045f, 0f), 0.012f, 0.02f, 6, Steel);                                         // fuse
        b.AddBox(new Vector3(0.016f, 0.02f, 0f), new Vector3(0.008f, 0.06f, 0.014f), Steel,
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f));                                                   // spoon
        for (int i = 0; i < 6; i++)                                                                                   // pin ring
        {
            // Six short bars approximate a circle of radius 0.012 in the XY plane. Each bar's long
            // side is its local X, so the extra quarter turn makes it follow the circle: at i = 0
            // the centre is (-0.018, 0.05) and the bar stands upright.
            float a = i * MathF.Tau / 6f;
            var c = new Vector3(-0.03f + MathF.Cos(a) * 0.012f, 0.05f + MathF.Sin(a) * 0.012f, 0f);
            b.AddBox(c, new Vector3(0.012f, 0.003f, 0.003f), Steel, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a + MathF.PI / 2f));
        }
        // The pin itself, spanning x = -0.02 to -0.008, which joins the ring's nearest point at
        // -0.018 to the fuse's side at -0.012.
        b.AddBox(new Vector3(-0.014f, 0.05f, 0f), new Vector3(0.012f, 0.003f, 0.003f), Steel);
    }

    public static Mesh Knife()
    {
        var b = new MeshBuilder(256);
        AddKnife(b);
        return b.Build("knife");
    }

    internal static void AddKnife(MeshBuilder b)
    {
        b.AddBoxShaded(new Vector3(0f, 0f, 0.015f), new Vector3(0.026f, 0.032f, 0.11f), Black);                     // handle
        for (int i = 0; i < 3; i++)
            b.AddBox(new Vector3(0f, 0f, -0.02f + i * 0.03f), new Vector3(0.028f, 0.034f, 0.006f), Polymer);
        b.AddBox(new Vector3(0f, 0.002f, -0.045f), new Vector3(0.03f, 0.06f, 0.01f), Steel);                        // guard
        b.AddBox(new Vector3(0f, 0f, 0.073f), new Vector3(0.03f, 0.036f, 0.01f), Steel);                             // pommel
        // Blade outline in (height, length), thickness turned onto X.
        Span<Vector2> blade = stackalloc Vector2[]
        {
            new(-0.014f, -0.05f), new(0.014f, -0.05f), new(0.014f, -0.17f), new(0.004f, -0.23f), new(-0.014f, -0.19f),
        };
        // AddExtrusion lays an outline's X and Y on the X and Z axes with thickness along Y. The
        // quarter turn about Z moves X onto Y, standing the blade on edge. The outline point
        // (0.004, -0.23) thus becomes the tip (0, 0.004, -0.23), which MuzzleOf repeats.
        b.AddExtrusion(blade, 0.004f, Blade, Matrix4x4.CreateRotationZ(MathF.PI / 2f));
        // A single bar through the blade, 0.0045 wide against 0.004, so it shows on both faces.
        b.AddBox(new Vector3(0f, 0.006f, -0.11f), new Vector3(0.0045f, 0.004f, 0.1f), Blade.Scaled(0.7f));           // fuller
    }

    // ---- first-person arms ----------------------------------------------------------------

    /// <summary>
    /// Hands and forearms in the weapon space of <paramref name="kind"/>, reaching in from
    /// the bottom corners of the view; put them on the weapon's view object.
    /// </summary>
    public static Mesh Arms(WeaponModelKind kind, Color32 sleeve, Color32? skin = null)
    {
        var b = new MeshBuilder(256);
        AddArms(b, kind, sleeve, skin ?? DefaultSkin);
        // Only the kind enters the name. Meshes built with different sleeve or skin colours share
        // it, so the name alone cannot serve as a cache key.
        return b.Build("arms_" + kind);
    }

    internal static void AddArms(MeshBuilder b, WeaponModelKind kind, Color32 sleeve, Color32 hand)
    {
        // right hand wraps the grip at the origin; the forearm runs off the bottom-right corner
        b.AddBoxShaded(new Vector3(0.004f, -0.02f, 0.016f), new Vector3(0.046f, 0.085f, 0.08f), hand, TiltX(-0.3f));
        b.AddBox(new Vector3(-0.02f, 0.02f, -0.005f), new Vector3(0.02f, 0.02f, 0.05f), hand);                      // thumb
        Vector3 rightWrist = new(0.01f, -0.06f, 0.06f);
        // The elbow ends at z = 0.40 in weapon space. The largest forward offset in ViewPosition
        // is 0.36, so for each kind that end falls behind the camera and the cut-off sleeve is not
        // seen.
        Limb(b, rightWrist, rightWrist + new Vector3(0.12f, -0.16f, 0.34f), 0.07f, sleeve);
        // Follows roughly the forearm's direction and is 0.078 wide against 0.07, so it stands
        // 0.004 out on each side of the sleeve.
        Limb(b, rightWrist + new Vector3(0.003f, -0.004f, 0.012f), rightWrist + new Vector3(0.012f, -0.016f, 0.045f), 0.078f, sleeve.Scaled(0.8f)); // cuff

        // Each position is tied to the part the hand holds, for example z = -0.37 for the centre
        // of the shotgun's pump and -0.25 for the launcher's front grip. A null result means right
        // hand only.
        Vector3? left = kind switch
        {
            WeaponModelKind.Pistol => new Vector3(-0.012f, -0.035f, 0.0f),
            WeaponModelKind.AssaultRifle => new Vector3(0f, 0.008f, -0.33f),
            WeaponModelKind.Shotgun => new Vector3(0f, 0.01f, -0.37f),
            WeaponModelKind.SniperRifle => new Vector3(0f, 0f, -0.34f),
            WeaponModelKind.RocketLauncher => new Vector3(0f, 0.0f, -0.25f),
            _ => null, // grenade and knife: the free hand stays out of view
        };
        if (left is not Vector3 l) return;
        b.AddBoxShaded(l + new Vector3(-0.006f, -0.012f, 0f), new Vector3(0.05f, 0.06f, 0.085f), hand);
        b.AddBox(l + new Vector3(0.026f, 0.008f, 0f), new Vector3(0.012f, 0.03f, 0.07f), hand);                    // fingers over the top
        Vector3 leftWrist = l + new Vector3(-0.02f, -0.035f, 0.035f);
        // The pistol's left forearm mirrors the right one's sideways and downward offsets (0.12
        // and 0.16), since both hands meet at the grip. The long weapons swing the elbow farther
        // out, by 0.22.
        Vector3 leftElbow = kind == WeaponModelKind.Pistol
            ? leftWrist + new Vector3(-0.12f, -0.16f, 0.3f)
            : leftWrist + new Vector3(-0.22f, -0.14f, 0.3f);
        Limb(b, leftWrist, leftElbow, 0.07f, sleeve);
        Vector3 dir = Vector3.Normalize(leftElbow - leftWrist);
        // Measured along the unit direction, so the cuff stays 0.035 long whichever elbow was
        // chosen.
        Limb(b, leftWrist + dir * 0.01f, leftWrist + dir * 0.045f, 0.078f, sleeve.Scaled(0.8f));
    }

    /// <summary>
    /// Stretches a box between two points: its centre is their midpoint, its local Y length is
    /// their distance, and RotationFromY turns +Y onto the direction. The points must differ,
    /// because a zero length makes the division yield NaN. The depth is 1.1 times the width.
    /// </summary>
    private static void Limb(MeshBuilder b, Vector3 from, Vector3 to, float width, Color32 color)
    {
        Vector3 axis = to - from;
        float len = axis.Length();
        b.AddBoxShaded((from + to) * 0.5f, new Vector3(width, len, width * 1.1f), color, MeshBuilder.RotationFromY(axis / len));
    }

    // ---- projectiles and the jet ----------------------------------------------------------

    /// <summary>The launcher's rocket in flight, 0.75 m long, nose toward -Z.</summary>
    public static Mesh Rocket()
    {
        var b = new MeshBuilder(256);
        var motor = new Color32(92, 98, 84);
        // Body and warhead run from z = 0.38 to -0.37, which is the 0.75 m; the nozzle adds
        // another 0.04 behind, to 0.42.
        b.AddCylinderBetween(new Vector3(0f, 0f, 0.38f), new Vector3(0f, 0f, -0.06f), 0.028f, 8, motor);
        b.AddFrustum(new Vector3(0f, 0f, 0.38f), 0.028f, 0.02f, 0.04f, 8, Black, AlongBack);                         // nozzle
        for (int i = 0; i < 4; i++)
        {
            // One rotation both places the fin and turns it, which keeps it radial. The extra 45
            // degrees gives an X layout. Each fin covers radii 0.025 to 0.075, so its root is sunk
            // 0.003 into the 0.028 body.
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI / 2f + MathF.PI / 4f);
            b.AddBox(Vector3.Transform(new Vector3(0f, 0.05f, 0.32f), rot), new Vector3(0.003f, 0.05f, 0.08f), motor.Scaled(0.8f), rot);
        }
        AddRocketHead(b, new Vector3(0f, 0f, -0.06f));
        return b.Build("rocket");
    }

    /// <summary>The air strike's homing missile, 2.6 m long, nose toward -Z.</summary>
    public static Mesh Missile()
    {
        var b = new MeshBuilder(512);
        var white = new Color32(226, 226, 220);
        var grey = new Color32(150, 152, 150);
        b.AddCylinderBetween(new Vector3(0f, 0f, 1.1f), new Vector3(0f, 0f, -0.8f), 0.12f, 8, white);
        b.AddFrustum(new Vector3(0f, 0f, -0.8f), 0.12f, 0.08f, 0.25f, 8, white, AlongForward);                      // ogive
        b.AddCone(new Vector3(0f, 0f, -1.05f), 0.08f, 0.25f, 8, grey.Scaled(0.6f), AlongForward);                   // seeker
        // This band and the next have a radius of 0.123 over the 0.12 body, so they lie just
        // outside the skin instead of in the same surface.
        b.AddCylinderBetween(new Vector3(0f, 0f, -0.62f), new Vector3(0f, 0f, -0.72f), 0.123f, 8, new Color32(230, 190, 40));
        b.AddCylinderBetween(new Vector3(0f, 0f, 0.55f), new Vector3(0f, 0f, 0.6f), 0.123f, 8, new Color32(200, 40, 36));
        b.AddFrustum(new Vector3(0f, 0f, 1.1f), 0.1f, 0.085f, 0.12f, 8, Gunmetal, AlongBack);                        // nozzle
        // Points are (distance from the axis, z). Roots start at 0.1, less than even the flat
        // sides of the eight-sided body (about 0.111), so no gap opens where the fins meet it.
        Span<Vector2> tail = stackalloc Vector2[] { new(0.1f, 0.72f), new(0.36f, 0.98f), new(0.36f, 1.1f), new(0.1f, 1.1f) };
        Span<Vector2> canard = stackalloc Vector2[] { new(0.1f, -0.5f), new(0.24f, -0.38f), new(0.24f, -0.32f), new(0.1f, -0.3f) };
        for (int i = 0; i < 4; i++)
        {
            // fins stand out radially: the outline's X turned around the body axis
            var m = Matrix4x4.CreateRotationZ(i * MathF.PI / 2f + MathF.PI / 4f);
            b.AddExtrusion(tail, 0.012f, grey, m);
            b.AddExtrusion(canard, 0.01f, grey, m);
        }
        return b.Build("missile");
    }

    /// <summary>A low-poly fighter jet, 14.4 m long and 10.4 m across, nose toward -Z.</summary>
    public static Mesh Jet()
    {
        var b = new MeshBuilder(1024);
        var hull = new Color32(128, 138, 148);
        var hullDark = new Color32(100, 108, 118);
        var canopy = new Color32(50, 80, 110);
        var nozzle = new Color32(48, 48, 52);

        // fuselage, slightly flattened
        b.PushTransform(Matrix4x4.CreateScale(1f, 0.82f, 1f));
        // The fuselage sections join at equal radii: 0.55 at z = -5 and 0.85 at z = -2 and 4. This
        // cone's tip at -7.2 and the nozzle's end at 7.2 set the overall length.
        b.AddCone(new Vector3(0f, 0f, -5f), 0.55f, 2.2f, 8, hullDark, AlongForward);                                // radome
        b.AddFrustum(new Vector3(0f, 0f, -2f), 0.85f, 0.55f, 3f, 8, hull, AlongForward);                            // forward fuselage
        b.AddCylinderBetween(new Vector3(0f, 0f, -2f), new Vector3(0f, 0f, 4f), 0.85f, 8, hull);                     // centre
        b.AddFrustum(new Vector3(0f, 0f, 4f), 0.85f, 0.62f, 2.5f, 8, hull, AlongBack);                              // tail taper
        b.AddFrustum(new Vector3(0f, 0f, 6.4f), 0.58f, 0.5f, 0.8f, 8, nozzle, AlongBack);                           // nozzle
        // Ends the 0.82 flattening. The shapes after this are given at full size, so leaving the
        // transform on the stack would squash the cockpit, wings and fins and lower them as well.
        b.PopTransform();
        b.AddCylinder(new Vector3(0f, 0f, 7.18f), 0.42f, 0.02f, 8, new Color32(255, 130, 40), AlongBack);           // afterburner glow
        // cockpit
        b.AddEllipsoid(new Vector3(0f, 0.6f, -3.1f), new Vector3(0.42f, 0.4f, 1.35f), 8, 5, canopy);
        b.AddBox(new Vector3(0f, 0.62f, -3.0f), new Vector3(0.86f, 0.04f, 0.06f), hullDark);                         // canopy frame
        b.AddBox(new Vector3(0f, 0.45f, -1.3f), new Vector3(0.7f, 0.35f, 1.6f), hull, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f)); // spine
        // intakes
        for (int s = -1; s <= 1; s += 2)
        {
            b.AddBoxShaded(new Vector3(s * 0.9f, -0.15f, -0.8f), new Vector3(0.45f, 0.62f, 2.6f), hullDark);
            // A dark plate at the intake's mouth: the box before it ends at z = -2.1 and this one
            // reaches -2.12, so it covers the front face while leaving a border of the hull
            // colour.
            b.AddBox(new Vector3(s * 0.9f, -0.15f, -2.11f), new Vector3(0.36f, 0.5f, 0.02f), nozzle);
        }
        // wings and tailplanes (outlines for the right side, mirrored for the left)
        Span<Vector2> wing = stackalloc Vector2[] { new(0.7f, -1.4f), new(5.2f, 2.6f), new(5.2f, 3.5f), new(0.7f, 4.0f) };
        Span<Vector2> tailplane = stackalloc Vector2[] { new(0.5f, 4.9f), new(2.7f, 6.3f), new(2.7f, 6.9f), new(0.5f, 7.0f) };
        // Here the outline's X becomes height once the fin is stood up, unlike the wing and
        // tailplane, where X is the distance out to the side.
        Span<Vector2> fin = stackalloc Vector2[] { new(0.5f, 3.4f), new(3.0f, 5.7f), new(3.0f, 6.6f), new(0.5f, 6.8f) };
        for (int s = -1; s <= 1; s += 2)
        {
            // With s = -1 this flips X for the left side; with s = 1 it changes nothing.
            var mirror = Matrix4x4.CreateScale(s, 1f, 1f);
            b.AddExtrusion(wing, 0.14f, hull, mirror * Matrix4x4.CreateTranslation(0f, -0.15f, 0f));
            b.AddExtrusion(tailplane, 0.1f, hullDark, mirror * Matrix4x4.CreateTranslation(0f, -0.05f, 0f));
            // twin fins, canted outward
            float cant = s > 0 ? MathF.PI / 2f - 0.26f : MathF.PI / 2f + 0.26f;
            // The turn must come before the shift, or the offset would be rotated too. At s = 1
            // the angle is about 75 degrees, so the outline's X points up and slightly outward,
            // and the tip at X = 3 lands near (1.32, 3.25). At s = -1 the larger angle leans it
            // the other way.
            b.AddExtrusion(fin, 0.1f, hullDark, Matrix4x4.CreateRotationZ(cant) * Matrix4x4.CreateTranslation(s * 0.55f, 0.35f, 0f));
            // wing-tip missiles and roundels
            b.AddCylinderBetween(new Vector3(s * 5.25f, -0.15f, 1.6f), new Vector3(s * 5.25f, -0.15f, 3.8f), 0.08f, 6, new Color32(220, 220, 214));
            b.AddCone(new Vector3(s * 5.25f, -0.15f, 1.6f), 0.08f, 0.3f, 6, Gunmetal, AlongForward);
            b.AddCylinder(new Vector3(s * 3.6f, -0.075f, 2.7f), 0.45f, 0.01f, 8, new Color32(30, 50, 110));
            // Placed 0.007 higher than the blue disc of equal thickness, so the red face lies on
            // top, and its smaller radius leaves a blue ring around it.
            b.AddCylinder(new Vector3(s * 3.6f, -0.068f, 2.7f), 0.22f, 0.01f, 8, new Color32(200, 40, 40));
        }
        return b.Build("jet");
    }
}

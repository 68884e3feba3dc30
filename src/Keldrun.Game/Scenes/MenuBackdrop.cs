/*
 * Supplies the menu with a still 3D scene. Build makes a root object, hangs the street mesh and
 * two posed officers under it, and hands back the front officer. The street comes from
 * BuildStreet, which feeds one MeshBuilder with boxes, props and PatrolCar on first use; later
 * calls reuse that mesh but make new objects and materials. The camera points and Lighting are
 * only offered here, so the caller has to apply them.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Kit.Art;

using Keldrun.Game.Menus;

namespace Keldrun.Game.Scenes;

/// <summary>
/// The scene behind the menu's panels: a police officer on guard at a checkpoint in a city
/// street at dusk (sandbags, crates, a container, a wrecked car, a lamp, buildings), seen from
/// the menu's camera. The props are one mesh, built once for the whole process; no point lights
/// (each costs the whole screen's pixels again in software drawing, and the menu must stay light).
/// </summary>
public static class MenuBackdrop
{
    public static readonly Vector3 CameraPosition = new(0.9f, 1.55f, 4.6f);
    /// <summary>
    /// Aims 0.35 to the side of the officer at the origin, so he stands off centre in the picture.
    /// </summary>
    public static readonly Vector3 LookAt = new(0.35f, 1.15f, 0f);

    /// <summary>
    /// BuildStreet runs at the first read of Value. Every scene then holds the same mesh, so
    /// changing it in one changes it in all.
    /// </summary>
    private static readonly Lazy<Mesh> Street = new(BuildStreet);

    /// <summary>
    /// Each read makes a new object, so edits to one result don't reach the next. The building
    /// closing the street is about 37 units from the camera, inside the fog range, while the props
    /// around the officer are nearer than its start.
    /// </summary>
    public static RenderSettings Lighting => new()
    {
        SkyColor = new Color32(38, 52, 92),
        AmbientColor = new Color32(96, 104, 136),
        SunColor = new Color32(255, 196, 150),
        SunIntensity = 0.9f,
        SunDirection = Vector3.Normalize(new Vector3(0.5f, -0.6f, -0.7f)),
        FogColor = new Color32(44, 58, 96),
        FogStart = 18f,
        FogEnd = 70f,
    };

    /// <summary>Adds the street and the officer to <paramref name="scene"/>; returns the officer.</summary>
    public static GameObject Build(Scene scene)
    {
        var root = scene.CreateObject("menu_backdrop");
        var street = scene.CreateObject("street", root.Transform);
        var r = street.AddComponent<MeshRenderer>();
        r.Mesh = Street.Value;
        r.Material = new Material("menu_street");

        var officer = Officer(scene, root, SoldierLook.Police, new Vector3(0f, 0f, 0f), 200f);
        // Only the front officer gets this component; the second is left in the rest pose.
        officer.AddComponent<MenuOfficerIdle>();
        // a second officer keeps watch down the street
        Officer(scene, root, SoldierLook.Police.WithSkinIndex(3), new Vector3(-3.6f, 0f, -5.5f), 150f);

        return officer;
    }

    /// <summary>
    /// Builds one child object per rig part under a body object, placed from the rest pose. The yaw
    /// is in degrees.
    /// </summary>
    private static GameObject Officer(Scene scene, GameObject root, SoldierLook look, Vector3 at, float yaw)
    {
        var body = scene.CreateObject("officer", root.Transform);
        body.Transform.Position = at;
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var rig = SoldierModel.Shared(look);
        var pose = rig.RestPose();
        // One material serves all parts of this officer, but the other officer has his own.
        var material = new Material("menu_officer");
        foreach (var part in rig.Parts)
        {
            var go = scene.CreateObject(part.Name, body.Transform);
            // The pose is looked up by part name, so each part needs an entry under exactly that
            // name.
            var (p, q) = pose[part.Name];
            go.Transform.LocalPosition = p;
            go.Transform.LocalRotation = q;
            var pr = go.AddComponent<MeshRenderer>();
            pr.Mesh = part.Mesh;
            pr.Material = material;
        }
        return body;
    }

    private static Mesh BuildStreet()
    {
        var b = new MeshBuilder(16000);
        var asphalt = new Color32(52, 54, 60);
        var pavement = new Color32(118, 116, 110);
        // Boxes take a centre and a full size: 0.1 high at -0.05 puts the road's top at y 0, where
        // the officers and props stand.
        b.AddBox(new Vector3(0f, -0.05f, -10f), new Vector3(60f, 0.1f, 50f), asphalt);
        b.AddBox(new Vector3(-9f, 0.08f, -10f), new Vector3(6f, 0.16f, 50f), pavement);
        b.AddBox(new Vector3(10f, 0.08f, -10f), new Vector3(6f, 0.16f, 50f), pavement);
        // Lane dashes run from z 2 to z -29.5. Their tops lie at 0.015, just above the asphalt, so
        // the two surfaces don't coincide.
        for (int i = 0; i < 8; i++)
            b.AddBox(new Vector3(0.8f, 0.005f, 2f - i * 4.5f), new Vector3(0.18f, 0.02f, 2.2f), new Color32(214, 200, 140));

        PropModels.AddBuilding(b, new Vector3(-13f, 0f, -10f), 90f, 12f, 8f, 4, new Color32(132, 110, 92));
        PropModels.AddBuilding(b, new Vector3(-13f, 0f, -24f), 90f, 10f, 8f, 6, new Color32(96, 104, 118));
        PropModels.AddBuilding(b, new Vector3(14f, 0f, -12f), -90f, 14f, 8f, 5, new Color32(150, 138, 118));
        PropModels.AddBuilding(b, new Vector3(2f, 0f, -32f), 0f, 20f, 8f, 7, new Color32(88, 92, 108));

        PropModels.AddSandbags(b, new Vector3(-1.6f, 0f, -1.4f), 12f, 2.4f, 3);
        PropModels.AddSandbags(b, new Vector3(1.9f, 0f, -1.8f), -18f, 2.0f, 3);
        PropModels.AddCrate(b, new Vector3(-2.9f, 0f, -0.4f), 20f, 0.9f);
        // Rests on the crate below, so its height of 0.9 must follow that crate's size.
        PropModels.AddCrate(b, new Vector3(-2.9f, 0.9f, -0.4f), 35f, 0.7f);
        PropModels.AddExplosiveBarrel(b, new Vector3(2.6f, 0f, -0.2f));
        PropModels.AddContainer(b, new Vector3(-5.5f, 0f, -7f), 80f, new Color32(40, 90, 140));
        PropModels.AddCarWreck(b, new Vector3(5.2f, 0f, -8f), 25f, new Color32(140, 40, 36), 3);
        PropModels.AddStreetLamp(b, new Vector3(-2.2f, 0f, -2.2f), 0f, 5f);
        PropModels.AddStreetLamp(b, new Vector3(6.5f, 0f, -14f), 0f, 5f);
        PatrolCar(b, new Vector3(3.9f, 0f, -3.4f));
        return b.Build("menu_street");
    }

    /// <summary>A patrol car: white body, blue doors, a light bar.</summary>
    private static void PatrolCar(MeshBuilder b, Vector3 at)
    {
        // Everything up to PopTransform is in the car's own space. This angle is in radians, about
        // -29 degrees, unlike the officers' yaw.
        b.PushTransform(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.5f));
        var white = new Color32(226, 228, 232);
        var blue = new Color32(30, 70, 170);
        var dark = new Color32(24, 26, 30);
        b.AddBoxShaded(new Vector3(0f, 0.55f, 0f), new Vector3(1.9f, 0.6f, 4.4f), white);
        // Slightly wider than the body, so the blue stands 0.01 proud on each side instead of
        // being hidden inside it.
        b.AddBox(new Vector3(0f, 0.55f, 0f), new Vector3(1.92f, 0.3f, 1.9f), blue);
        b.AddBoxShaded(new Vector3(0f, 1.1f, 0.2f), new Vector3(1.7f, 0.5f, 2.2f), white);
        // Wider than the cabin but shorter, so the dark glass shows only along the sides.
        b.AddBox(new Vector3(0f, 1.1f, 0.2f), new Vector3(1.72f, 0.34f, 2.0f), new Color32(40, 52, 70));
        b.AddBox(new Vector3(-0.35f, 1.42f, 0.2f), new Vector3(0.6f, 0.14f, 0.3f), new Color32(40, 90, 255));
        b.AddBox(new Vector3(0.35f, 1.42f, 0.2f), new Vector3(0.6f, 0.14f, 0.3f), new Color32(240, 40, 40));
        // The quarter turn about Z lays each cylinder's axis across the car. Centre height equals
        // radius, so the wheels touch the ground.
        foreach (var (x, z) in new[] { (-0.9f, -1.4f), (0.9f, -1.4f), (-0.9f, 1.4f), (0.9f, 1.4f) })
            b.AddCylinder(new Vector3(x, 0.34f, z), 0.34f, 0.26f, 12, dark, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        // Must match the push above, or shapes added to the builder afterwards would be placed
        // relative to the car.
        b.PopTransform();
    }
}

/*
 * Assembles the explosive barrel on the object its prefab passes in: a shared mesh and material, a
 * capsule to hit, and an ExplosiveObject that takes the damage and detonates.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Physics;
using Keldrun.Engine.Rendering;
using Keldrun.Kit.Art;
using Keldrun.Kit.Audio;

namespace Keldrun.Kit.Props;

/// <summary>Templates of the props the kit gives behaviour to.</summary>
public static class PropTemplates
{
    public static readonly Material PropMaterial = new("prop");
    private static Mesh? _barrelMesh;

    /// <summary>A red fuel barrel (base at its position) that explodes when shot enough.</summary>
    public static Prefab ExplosiveBarrel() => new("explosive_barrel", BuildBarrel);

    public static void BuildBarrel(GameObject go)
    {
        go.Layer = KitLayers.Prop;
        var mr = go.AddComponent<MeshRenderer>();
        // Built for the first barrel only; later ones share this mesh.
        mr.Mesh = _barrelMesh ??= PropModels.ExplosiveBarrel();
        mr.Material = PropMaterial;
        var col = go.AddComponent<CapsuleCollider>();
        col.Radius = PropModels.BarrelRadius;
        col.Height = PropModels.BarrelHeight;
        col.Center = new Vector3(0f, PropModels.BarrelHeight * 0.5f, 0f);
        // Hit points, blast radius and damage keep the component's defaults: 40, 7 and 160.
        var ex = go.AddComponent<ExplosiveObject>();
        // In local space, so a tipped barrel still bursts from its middle.
        ex.BlastCenter = new Vector3(0f, PropModels.BarrelHeight * 0.5f, 0f);
        ex.ExplosionSound = SoundBank.Explosion;
    }
}

using System.Numerics;
using Keldrun.Engine.Rendering;

namespace Keldrun.Kit.Art;

/// <summary>
/// Meshes for short-lived effects, meant for unlit (and, for smoke, transparent) materials;
/// scale and tint them at run time. All are centred on their origin unless noted.
/// </summary>
public static class EffectModels
{
    /// <summary>A star of crossed, double-sided spikes flaring toward -Z from the muzzle
    /// (origin), 0.3 m long, with a front-facing burst.</summary>
    public static Mesh MuzzleFlash()
    {
        var b = new MeshBuilder(128);
        var core = new Color32(255, 250, 210);
        var flame = new Color32(255, 190, 60);
        var tip = new Color32(255, 120, 30);
        for (int i = 0; i < 3; i++)
        {
            // each spike plane contains the barrel axis
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI / 3f);
            Vector3 side = Vector3.Transform(new Vector3(0.05f, 0f, 0f), rot);
            b.AddTriangle(-side, side, new Vector3(0f, 0f, -0.3f), flame, doubleSided: true);
            b.AddTriangle(-side * 0.5f, side * 0.5f, new Vector3(0f, 0f, -0.16f), core, doubleSided: true);
        }
        // burst seen head-on: eight petals around the muzzle
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            float len = (i & 1) == 0 ? 0.12f : 0.07f;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            var across = new Vector3(-dir.Y, dir.X, 0f) * 0.025f;
            b.AddTriangle(-across + new Vector3(0, 0, -0.02f), across + new Vector3(0, 0, -0.02f), dir * len + new Vector3(0, 0, -0.02f),
                (i & 1) == 0 ? tip : flame, doubleSided: true);
        }
        b.AddQuad(new Vector3(0f, 0f, -0.021f), -Vector3.UnitZ, new Vector2(0.05f, 0.05f), core, doubleSided: true);
        return b.Build("muzzle_flash");
    }

    /// <summary>A lumpy low-poly puff of radius about 0.5 m.</summary>
    public static Mesh SmokePuff(Color32? color = null)
    {
        var c = color ?? new Color32(176, 176, 172);
        var b = new MeshBuilder(256);
        b.AddSphere(Vector3.Zero, 0.42f, 7, 5, c);
        b.AddSphere(new Vector3(0.22f, 0.12f, 0.05f), 0.26f, 6, 4, c.Scaled(1.06f));
        b.AddSphere(new Vector3(-0.18f, 0.16f, -0.1f), 0.24f, 6, 4, c.Scaled(0.94f));
        return b.Build("smoke_puff");
    }

    /// <summary>A small three-axis cross, 0.12 m across: bullet sparks, dust, blood (tinted).</summary>
    public static Mesh Spark(Color32? color = null)
    {
        var c = color ?? new Color32(255, 226, 120);
        var b = new MeshBuilder(72);
        b.AddBox(Vector3.Zero, new Vector3(0.12f, 0.012f, 0.012f), c);
        b.AddBox(Vector3.Zero, new Vector3(0.012f, 0.12f, 0.012f), c);
        b.AddBox(Vector3.Zero, new Vector3(0.012f, 0.012f, 0.12f), c);
        return b.Build("spark");
    }

    /// <summary>A fireball of radius about 1 m: an orange ball with hotter and darker lobes.</summary>
    public static Mesh ExplosionFireball()
    {
        var b = new MeshBuilder(512);
        b.AddSphere(Vector3.Zero, 1f, 10, 7, new Color32(255, 140, 30));
        Vector3[] lobes =
        {
            new(0.7f, 0.3f, 0f), new(-0.6f, 0.4f, 0.3f), new(0.1f, 0.75f, -0.4f), new(0f, -0.3f, 0.7f), new(-0.2f, 0.2f, -0.75f),
        };
        for (int i = 0; i < lobes.Length; i++)
        {
            var c = (i & 1) == 0 ? new Color32(255, 214, 90) : new Color32(220, 70, 20);
            b.AddSphere(lobes[i], 0.5f, 7, 5, c);
        }
        return b.Build("explosion_fireball");
    }

    /// <summary>A thin bright bar from the origin to z = -1; scale Z to the shot's length.</summary>
    public static Mesh Tracer()
    {
        var b = new MeshBuilder(24);
        b.AddBox(new Vector3(0f, 0f, -0.5f), new Vector3(0.02f, 0.02f, 1f), new Color32(255, 236, 170));
        return b.Build("tracer");
    }
}

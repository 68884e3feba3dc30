using System.Numerics;
using Keldrun.Engine.Rendering;
using Keldrun.Kit.Art;

namespace Keldrun.Kit.Effects;

/// <summary>
/// The effect shapes, built once per process and shared by every scene (each scene's pooled
/// slots tint their own materials): the art set's smoke, spark, flash and fireball, in white
/// where they are tinted, and the bullet hole, debris and scorch it has no model for.
/// </summary>
internal static class EffectMeshes
{
    private static Mesh? _decal, _chunk, _scorch, _smoke, _spark, _flash, _fireball;

    public static Mesh Smoke => _smoke ??= EffectModels.SmokePuff(Color32.White);
    public static Mesh Spark => _spark ??= EffectModels.Spark(Color32.White);
    public static Mesh MuzzleFlash => _flash ??= EffectModels.MuzzleFlash();
    public static Mesh Fireball => _fireball ??= EffectModels.ExplosionFireball();

    /// <summary>A bullet hole facing -Z, 0.1 m across, dark with a lighter rim.</summary>
    public static Mesh Decal => _decal ??= BuildDecal();

    /// <summary>A small debris block, 0.1 m.</summary>
    public static Mesh Chunk => _chunk ??= BuildChunk();

    /// <summary>A scorch mark facing -Z, 1 m across.</summary>
    public static Mesh Scorch => _scorch ??= BuildScorch();

    private static Mesh BuildDecal()
    {
        var b = new MeshBuilder(64);
        Disc(b, 0.05f, 0f, 8, new Color32(74, 70, 64), 0f);
        Disc(b, 0.022f, -0.001f, 7, new Color32(10, 10, 10), 0f);
        return b.Build("fx_decal");
    }

    private static Mesh BuildChunk()
    {
        var b = new MeshBuilder(32);
        b.AddBoxShaded(Vector3.Zero, new Vector3(0.1f, 0.07f, 0.09f), Color32.White, contrast: 0.3f);
        return b.Build("fx_chunk");
    }

    private static Mesh BuildScorch()
    {
        var b = new MeshBuilder(128);
        Disc(b, 0.5f, 0f, 12, new Color32(36, 33, 30), 0.3f);
        Disc(b, 0.3f, -0.002f, 10, new Color32(14, 13, 12), 0.25f);
        return b.Build("fx_scorch");
    }

    // A flat fan facing -Z; jagged > 0 pulls alternate rim points in for a ragged edge.
    private static void Disc(MeshBuilder b, float radius, float z, int segments, Color32 color, float jagged)
    {
        float step = MathF.Tau / segments;
        for (int i = 0; i < segments; i++)
        {
            float r0 = radius * (1f - ((i & 1) == 0 ? 0f : jagged));
            float r1 = radius * (1f - (((i + 1) & 1) == 0 ? 0f : jagged));
            var p0 = new Vector3(MathF.Cos(i * step) * r0, MathF.Sin(i * step) * r0, z);
            var p1 = new Vector3(MathF.Cos((i + 1) * step) * r1, MathF.Sin((i + 1) * step) * r1, z);
            b.AddTriangle(new Vector3(0, 0, z), p1, p0, color);
        }
    }
}

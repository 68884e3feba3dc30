using System.Numerics;
using Keldrun.Engine.Rendering;

namespace Keldrun.Kit.Effects;

/// <summary>
/// The few shapes the effects are made of, built once per process. Vertex colours are white
/// (or near it) so each pooled slot tints its own material.
/// </summary>
internal static class EffectMeshes
{
    private static Mesh? _puff, _spark, _flash, _decal, _chunk, _scorch;

    /// <summary>A faceted ball, radius 0.5: smoke, dust, blood and fireballs.</summary>
    public static Mesh Puff => _puff ??= BuildPuff();

    /// <summary>Thin crossed streaks along -Z, about 0.3 m: impact sparks.</summary>
    public static Mesh Spark => _spark ??= BuildSpark();

    /// <summary>A muzzle flash along -Z: a cone and crossed petals, about 0.35 m long.</summary>
    public static Mesh Flash => _flash ??= BuildFlash();

    /// <summary>A bullet hole facing -Z, 0.1 m across, dark with a lighter rim.</summary>
    public static Mesh Decal => _decal ??= BuildDecal();

    /// <summary>A small debris block, 0.1 m.</summary>
    public static Mesh Chunk => _chunk ??= BuildChunk();

    /// <summary>A scorch mark facing -Z, 1 m across.</summary>
    public static Mesh Scorch => _scorch ??= BuildScorch();

    private static Mesh BuildPuff()
    {
        var b = new MeshBuilder(256);
        b.AddSphere(Vector3.Zero, 0.5f, 8, 6, Color32.White);
        return b.Build("fx_puff");
    }

    private static Mesh BuildSpark()
    {
        var b = new MeshBuilder(128);
        var hot = new Color32(255, 250, 220);
        b.AddBox(new Vector3(0, 0, -0.12f), new Vector3(0.015f, 0.015f, 0.26f), hot);
        for (int i = 0; i < 4; i++)
        {
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI / 2f) *
                      Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.9f);
            var dir = Vector3.Transform(-Vector3.UnitZ, rot);
            b.AddBox(dir * 0.08f, new Vector3(0.012f, 0.012f, 0.16f), hot, rot);
        }
        return b.Build("fx_spark");
    }

    private static Mesh BuildFlash()
    {
        var b = new MeshBuilder(128);
        var core = new Color32(255, 246, 200);
        var outer = new Color32(255, 190, 80);
        var forward = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        b.AddCone(Vector3.Zero, 0.06f, 0.34f, 6, core, forward);
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.PI / 3f;
            var side = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * 0.09f;
            b.AddTriangle(Vector3.Zero - side, new Vector3(0, 0, -0.24f), Vector3.Zero + side, outer, doubleSided: true);
            var cross = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0f) * 0.13f;
            b.AddQuad(new Vector3(0, 0, -0.02f), new Vector3(0, 0, 1f), new Vector2(0.02f, 0.02f), core);
            b.AddTriangle(-cross * 0.2f, cross, cross * 0.2f + new Vector3(0, 0, -0.04f), outer, doubleSided: true);
        }
        return b.Build("fx_flash");
    }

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

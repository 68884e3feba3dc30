using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Effects;

namespace Keldrun.Kit.Weapons.Range;

public enum RangeTargetKind { Bullseye, Silhouette }

/// <summary>
/// A target board of the weapon range: every bullet leaves a mark where it struck, the board
/// flashes, and the hit is scored (10 at the bullseye's centre down to 1 at its rim; on a
/// silhouette 10 for the head, 6 for the body). Marks are pooled; the oldest make way.
/// </summary>
public sealed class RangeTarget : Component, IDamageable
{
    public RangeTargetKind Kind;
    /// <summary>Metres from the firing line, for the scoreboard.</summary>
    public float Distance;
    /// <summary>The scoring face's centre and radius in this object's space; the face looks along -Z, as the models are built.</summary>
    public Vector3 FaceCenter = new(0f, 1.2f, 0f);
    public float FaceRadius = 0.45f;
    /// <summary>Silhouettes: above this height (local) is the head.</summary>
    public float HeadHeight = 1.45f;
    public MeshRenderer? Board;

    public int Hits { get; private set; }
    public int LastScore { get; private set; }
    public int TotalScore { get; private set; }

    /// <summary>Raised for every scored hit with its points.</summary>
    public event Action<RangeTarget, int>? Scored;

    private Transform[] _marks = Array.Empty<Transform>();
    private MeshRenderer[] _markRenderers = Array.Empty<MeshRenderer>();
    private int _nextMark;
    private float _flash;
    private Material? _material;

    protected override void Awake()
    {
        if (Board != null)
        {
            _material = (Board.Material ?? new Material("target")).Clone("target_" + GameObject.Name);
            Board.Material = _material;
        }
        const int marks = 20;
        _marks = new Transform[marks];
        _markRenderers = new MeshRenderer[marks];
        var markMaterial = new Material("target_mark");
        for (int i = 0; i < marks; i++)
        {
            var go = World.CreateObject("mark_" + i, Transform);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = EffectMeshes.Decal;
            r.Material = markMaterial;
            r.Enabled = false;
            _marks[i] = go.Transform;
            _markRenderers[i] = r;
        }
    }

    public void ApplyDamage(in DamageInfo hit)
    {
        _flash = 1f;
        if (hit.Kind is not (DamageKind.Bullet or DamageKind.Melee)) return;
        var local = Transform.InverseTransformPoint(hit.Point);
        int score = Score(local);
        Hits++;
        LastScore = score;
        TotalScore += score;
        PlaceMark(local);
        Scored?.Invoke(this, score);
    }

    /// <summary>Points for a hit at <paramref name="local"/> (this object's space).</summary>
    public int Score(Vector3 local)
    {
        if (Kind == RangeTargetKind.Silhouette) return local.Y >= HeadHeight ? 10 : 6;
        float r = new Vector2(local.X - FaceCenter.X, local.Y - FaceCenter.Y).Length();
        if (r > FaceRadius) return 0;
        return Math.Clamp(10 - (int)(r / FaceRadius * 10f), 1, 10);
    }

    private void PlaceMark(Vector3 local)
    {
        if (_marks.Length == 0) return;
        int i = _nextMark;
        _nextMark = (_nextMark + 1) % _marks.Length;
        // marks sit just proud of the face, which looks along -Z like the mark itself
        _marks[i].LocalPosition = new Vector3(local.X, local.Y, MathF.Min(local.Z, FaceCenter.Z) - 0.012f);
        _marks[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, World.Random.Range(0f, MathF.Tau));
        _marks[i].LocalScale = new Vector3(0.7f);
        _markRenderers[i].Enabled = true;
    }

    protected override void Update()
    {
        if (_flash <= 0f || _material == null) return;
        _flash = MathF.Max(0f, _flash - World.Time.DeltaTime * 4f);
        _material.Emission = 0.55f * _flash;
        _material.Tint = Color32.Lerp(Color32.White, new Color32(255, 236, 170), _flash);
    }
}

using System.Numerics;
using Keldrun.Engine.Rendering;

namespace Keldrun.Kit.Art;

/// <summary>What a soldier part is, for hit locations and animation.</summary>
public enum SoldierPartKind
{
    Head,
    Torso,
    UpperArm,
    LowerArm,
    UpperLeg,
    LowerLeg,
    /// <summary>The held rifle: drawn, never a hit location.</summary>
    Weapon,
}

/// <summary>
/// One part of a soldier. Its mesh is modelled around its joint, so rotating the object
/// that carries it swings the limb about that joint; limbs hang along -Y from it.
/// </summary>
public sealed class SoldierPart
{
    public required string Name { get; init; }
    public required SoldierPartKind Kind { get; init; }
    /// <summary>The part this one hangs from, or null for the body root.</summary>
    public string? Parent { get; init; }
    public required Mesh Mesh { get; init; }
    /// <summary>Joint position relative to the body root (feet at y = 0, facing -Z) with
    /// every part unrotated.</summary>
    public required Vector3 Pivot { get; init; }
    /// <summary>Joint position relative to the parent's joint (equals <see cref="Pivot"/>
    /// when the parent is the root).</summary>
    public required Vector3 LocalPivot { get; init; }
    /// <summary>Local rotation relative to the parent that gives the standing aim pose
    /// (arms holding the rifle); identity for the legs, head and torso.</summary>
    public Quaternion RestRotation { get; init; } = Quaternion.Identity;
    /// <summary>Hit box centre in the part's own space.</summary>
    public required Vector3 ColliderCenter { get; init; }
    /// <summary>Hit box size in the part's own space; zero for the weapon.</summary>
    public required Vector3 ColliderSize { get; init; }

    public bool IsHitZone => Kind != SoldierPartKind.Weapon;
}

/// <summary>Part names every rig uses.</summary>
public static class SoldierParts
{
    public const string Torso = "torso";
    public const string Head = "head";
    public const string UpperArmLeft = "upper_arm_l";
    public const string LowerArmLeft = "lower_arm_l";
    public const string UpperArmRight = "upper_arm_r";
    public const string LowerArmRight = "lower_arm_r";
    public const string UpperLegLeft = "upper_leg_l";
    public const string LowerLegLeft = "lower_leg_l";
    public const string UpperLegRight = "upper_leg_r";
    public const string LowerLegRight = "lower_leg_r";
    public const string Rifle = "rifle";
}

/// <summary>
/// A soldier built from parts. Build the hierarchy in <see cref="Parts"/> order (parents come
/// first): each part on its own child object at <see cref="SoldierPart.LocalPivot"/> under its
/// parent, rotated by <see cref="SoldierPart.RestRotation"/>. For a flat layout under the root,
/// use <see cref="RestPose"/>.
/// </summary>
public sealed class SoldierRig
{
    private readonly Dictionary<string, SoldierPart> _byName;

    public SoldierRig(SoldierLook look, IReadOnlyList<SoldierPart> parts)
    {
        Look = look;
        Parts = parts;
        _byName = new Dictionary<string, SoldierPart>(parts.Count, StringComparer.Ordinal);
        foreach (var p in parts)
        {
            if (p.Parent != null && !_byName.ContainsKey(p.Parent))
                throw new ArgumentException($"part '{p.Name}' comes before its parent '{p.Parent}'");
            _byName.Add(p.Name, p);
        }
    }

    public SoldierLook Look { get; }
    public IReadOnlyList<SoldierPart> Parts { get; }

    public SoldierPart this[string name] => _byName[name];
    public bool TryGet(string name, out SoldierPart part) => _byName.TryGetValue(name, out part!);

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var p in Parts) n += p.Mesh.TriangleCount;
            return n;
        }
    }

    /// <summary>Height of the top of the head above the feet in the rest pose.</summary>
    public float Height
    {
        get
        {
            var head = this[SoldierParts.Head];
            var pose = RestPose()[head.Name];
            return pose.Position.Y + head.Mesh.BoundsMax.Y;
        }
    }

    /// <summary>Each part's position and rotation relative to the body root in the aim pose.</summary>
    public Dictionary<string, (Vector3 Position, Quaternion Rotation)> RestPose()
    {
        var result = new Dictionary<string, (Vector3, Quaternion)>(Parts.Count, StringComparer.Ordinal);
        foreach (var p in Parts)
        {
            if (p.Parent == null)
            {
                result[p.Name] = (p.LocalPivot, p.RestRotation);
                continue;
            }
            var (pp, pr) = result[p.Parent];
            result[p.Name] = (pp + Vector3.Transform(p.LocalPivot, pr), Quaternion.Normalize(pr * p.RestRotation));
        }
        return result;
    }
}

using System.Collections;
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;

namespace Keldrun.Game.Level;

/// <summary>
/// The air-strike jet: flies toward its destination and, on its first flying frame, fires one
/// homing missile at every living enemy. While a jet flies the main camera sees far enough to
/// show it; the last jet to leave puts the short view distance back.
/// </summary>
public sealed partial class air_strike_movement : Component
{
    public const string JetTag = "Heli";
    public const float Speed = 40f;
    public const float FlyingFar = 12000f;
    public const float NormalFar = 80f;

    public GameObject? MyDestPos;
    public Vector3 DestPos;
    public bool can_move;
    public bool ThrowMissilesCalled;
    public Prefab? MissileToThrow;
    public GameObject? MissileSpawnPos;

    /// <summary>Missiles fired by this jet's salvo (tests).</summary>
    public int MissilesFired { get; private set; }

    protected override void Start()
    {
        if (MyDestPos != null)
        {
            SetMainCameraFar(World, FlyingFar);
            DestPos = MyDestPos.Transform.Position;
            if (World.FindWithTag("Player") != null)
            {
                can_move = true;
                Invoke(nameof(DistroyIt), 10f);
                return;
            }
        }
        Destroy(GameObject, 8f);
    }

    protected override void Update()
    {
        if (!can_move) return;
        Transform.Position = MathX.MoveTowards(Transform.Position, DestPos, Speed * World.Time.DeltaTime);
        if (!ThrowMissilesCalled)
        {
            ThrowMissilesCalled = true;
            StartCoroutine(ThrowMissilesOnEnemies());
        }
    }

    /// <summary>One missile per living non-companion character, chosen once; later arrivals are spared.</summary>
    public IEnumerator ThrowMissilesOnEnemies()
    {
        ThrowMissilesCalled = true;
        yield return new WaitForSecondsRealtime(0f);
        if (MissileToThrow == null) yield break;
        var from = MissileSpawnPos != null ? MissileSpawnPos.Transform : Transform;
        _targets.Clear();
        CollectEnemyTargets(_targets);
        foreach (var target in _targets)
        {
            var missile = Instantiate(MissileToThrow, from.Position, from.Rotation);
            var m = missile.GetComponent<MissileMovement>();
            if (m != null) m.MyDestObj = target;
            MissilesFired++;
        }
        _targets.Clear();
    }

    /// <summary>Ten seconds after take-off: the jet leaves; the last one restores the view distance.</summary>
    public void DistroyIt()
    {
        if (World.FindGameObjectsWithTag(JetTag).Length <= 1) SetMainCameraFar(World, NormalFar);
        Destroy(GameObject);
    }

    /// <summary>The far plane of the camera tagged "MainCamera" (or the rendering main camera).</summary>
    public static void SetMainCameraFar(World world, float far)
    {
        var cam = world.FindWithTag("MainCamera")?.GetComponent<Camera>() ?? world.Rendering.MainCamera;
        if (cam != null) cam.Far = far;
    }
}

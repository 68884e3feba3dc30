/*
 * Checks which confirmation sound a shot produces, by reading the names in the world's audio
 * history. Each test spawns a soldier in a PlayerWorld, raises a weapon with Hold, and then uses
 * Line to move the soldier until the aim ray meets the wanted part. The history is cleared just
 * before firing, and one step later the names in it are compared. Nothing steps the world between
 * Line and Fire in the soldier shots, so the aim found is still true when the shot goes out, and
 * PlayerWorld's closed spread keeps the shot on it.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Kit.Art;
using Keldrun.Kit.Audio;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Tests.Player;
using Keldrun.Kit.Weapons;

namespace Keldrun.Kit.Tests.Weapons;

/// <summary>What the player hears when a shot lands: a tick on the body, a ring on the head, nothing on a wall.</summary>
public sealed class HitConfirmTests
{
    /// <summary>
    /// These have to be constants because the `is Body or Head` patterns below accept nothing else.
    /// </summary>
    private const string Body = nameof(SoundBank.HitMarker), Head = nameof(SoundBank.HeadShotHit);

    /// <summary>Stands the soldier so the player's aim ray, straight ahead, meets <paramref name="part"/>.</summary>
    private static void Line(PlayerWorld w, GameObject soldier, string part)
    {
        // A part name missing from the soldier gives null here and fails at this line.
        var target = Descendant(soldier.Transform, part)!.GameObject;
        var eye = w.Eye;
        // Raises the soldier from 2 below the floor to 1 above it in steps of 0.02, always 10 in
        // front of the eye, wherever it was spawned. The first thing the ray meets must be the
        // part itself, so a height where another part covers it is passed over.
        for (float y = -2f; y <= 1f; y += 0.02f)
        {
            soldier.Transform.Position = new Vector3(eye.X, y, eye.Z - 10f);
            if (w.World.Physics.Raycast(eye, w.Weapons.AimForward, out var hit, 30f, KitLayers.ShotMask, false, w.Player.Transform.Root)
                && hit.GameObject == target) return;
        }
        Assert.Fail("the aim ray never met the soldier's " + part);
    }

    /// <summary>
    /// Depth first, starting with the transform itself; the first match wins.
    /// </summary>
    private static Transform? Descendant(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (Descendant(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Each row gives the part, the sound it must make and the sound it must not, so playing both
    /// on one hit fails.
    /// </summary>
    public static readonly TheoryData<string, string, string> Parts = new()
    {
        { SoldierParts.Torso, Body, Head },
        { SoldierParts.Head, Head, Body },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void A_hit_on_a_soldier_sounds_as_where_it_landed(string part, string heard, string notHeard)
    {
        GameObject soldier = null!;
        var w = new PlayerWorld(extra: scene => soldier = scene.World.Instantiate(SoldierTemplates.RegularEnemy(), new Vector3(0, 0, -10), Quaternion.Identity));
        var pistol = w.Hold(WeaponDefaults.Pistol);
        Line(w, soldier, part);
        // Far more than a shot can take, so the soldier survives and the sound is that of a hit,
        // not a kill.
        soldier.GetComponent<CharacterDamage>()!.HitPoints = 100000f;
        w.World.Audio.History.Clear();

        pistol.Fire();
        w.Steps(1);

        Assert.Contains(heard, w.World.Audio.History);
        Assert.DoesNotContain(notHeard, w.World.Audio.History);
        Assert.Equal(part == SoldierParts.Head, w.Weapons.LastHitHead);
    }

    [Fact]
    public void A_shot_on_a_companion_confirms_nothing()
    {
        GameObject friend = null!;
        var w = new PlayerWorld(extra: scene => friend = scene.World.Instantiate(SoldierTemplates.Companion(), new Vector3(0, 0, -10), Quaternion.Identity));
        var pistol = w.Hold(WeaponDefaults.Pistol);
        // Aimed at the torso just as for an enemy, so silence comes from whom the shot met and not
        // from a miss.
        Line(w, friend, SoldierParts.Torso);
        w.World.Audio.History.Clear();
        pistol.Fire();
        w.Steps(1);
        Assert.DoesNotContain(w.World.Audio.History, n => n is Body or Head);
    }

    [Fact]
    public void A_shotgun_blast_is_one_confirmation_and_a_wall_none()
    {
        GameObject soldier = null!;
        var w = new PlayerWorld(extra: scene => soldier = scene.World.Instantiate(SoldierTemplates.RegularEnemy(), new Vector3(0, 0, -6), Quaternion.Identity));
        var shotgun = w.Hold(WeaponDefaults.Shotgun);
        Line(w, soldier, SoldierParts.Torso);
        soldier.GetComponent<CharacterDamage>()!.HitPoints = 100000f;
        w.World.Audio.History.Clear();
        shotgun.Fire();
        w.Steps(1);
        // Both sounds are counted together: a tick plus a ring from one blast would make 2 and
        // fail, as would one tick per pellet.
        Assert.Equal(1, w.World.Audio.History.Count(n => n is Body or Head));

        // The soldier is moved far to the side and a wall put 8 ahead of the eye. Clearing after
        // the wait drops the first blast's confirmation, so it cannot be taken for one from the
        // wall.
        soldier.Transform.Position = new Vector3(50f, 0f, 0f);
        PlayerWorld.Wall(w.World.Scenes.ActiveScene!, w.Eye + new Vector3(0, 0, -8f), new Vector3(4, 4, 0.5f));
        w.Seconds(1.5f);
        w.World.Audio.History.Clear();
        shotgun.Fire();
        w.Steps(1);
        Assert.DoesNotContain(w.World.Audio.History, n => n is Body or Head);
    }
}

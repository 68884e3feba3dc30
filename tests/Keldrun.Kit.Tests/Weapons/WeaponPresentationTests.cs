/*
 * Checks that a shot's rules and its show are separate: sound, flash, tracers and recoil come from
 * WeaponPresentation, while rounds, hits and reports work without it. World builds the shared
 * scene, with a target down the line of fire and a RecordingGame registered to receive shot
 * reports. The tests fire once with the presentation, once after destroying it, and once with a
 * shotgun whose pellets and shot are collected by a Recorder.
 */
using System.Numerics;
using Keldrun.Kit.Boundary;
using Keldrun.Kit.Tests.Player;
using Keldrun.Kit.Weapons;

namespace Keldrun.Kit.Tests.Weapons;

public sealed class WeaponPresentationTests
{
    private static PlayerWorld World(out DamageCounter target, out RecordingGame game)
    {
        // Locals stand in for the out parameters, which C# doesn't let a lambda capture.
        DamageCounter? t = null;
        RecordingGame? g = null;
        var w = new PlayerWorld(
            extra: scene =>
            {
                t = DamageCounter.Box(scene, new Vector3(0f, 1.62f, -15f), new Vector3(2f, 2f, 1f));
                g = scene.CreateObject("game").AddComponent<RecordingGame>();
                KitGame.Register(scene.World, g);
            },
            tune: table => table.Weapons[WeaponDefaults.Pistol].Recoil = 1.8f);
        target = t!;
        game = g!;
        return w;
    }

    [Fact]
    public void A_shot_is_shown_and_heard_by_the_presentation_and_told_to_the_game()
    {
        var w = World(out var target, out var game);
        var pistol = w.Hold(WeaponDefaults.Pistol);
        // Counted before firing, so that only the sound added by this shot matters.
        int sounds = w.World.Audio.History.Count(n => n == pistol.ShotSound!.Name);

        Assert.True(pistol.Fire());

        Assert.Single(target.Hits);
        Assert.Equal(sounds + 1, w.World.Audio.History.Count(n => n == pistol.ShotSound!.Name));
        Assert.True(pistol.FlashRenderer!.Enabled);
        Assert.True(w.Handles.Effects!.ActiveTracers > 0);
        Assert.True(w.Handles.MouseLook.Recoil.Y > 1f);
        var shot = Assert.Single(game.Shots);
        // The rounds are read after firing, so the report must carry the count left once the shot
        // is spent.
        Assert.Equal((WeaponDefaults.Pistol, "Pistol", pistol.bulletsLeft, true, false),
            (shot.WeaponNumber, shot.WeaponName, shot.RoundsLeft, shot.Hit, shot.Killed));
        // For a unit direction, 0.999 allows about 2.6 degrees off straight ahead, which leaves
        // room for spread.
        Assert.True(Vector3.Dot(shot.Direction, -Vector3.UnitZ) > 0.999f);
    }

    [Fact]
    public void Without_the_presentation_a_shot_keeps_its_rules_and_makes_no_show()
    {
        var w = World(out var target, out var game);
        var presentation = w.Weapons.GetComponent<WeaponPresentation>()!;
        w.World.Destroy(presentation);
        // One step lets the removal take effect before a weapon is drawn and fired.
        w.Steps(1);
        var pistol = w.Hold(WeaponDefaults.Pistol);
        int clip = pistol.bulletsLeft;

        Assert.True(pistol.Fire());

        // the rules: a round gone, the target hit, the game told
        Assert.Equal(clip - 1, pistol.bulletsLeft);
        Assert.Single(target.Hits);
        Assert.Single(game.Shots);
        // no sound, flash, tracer or recoil
        Assert.DoesNotContain(pistol.ShotSound!.Name, w.World.Audio.History);
        Assert.False(pistol.FlashRenderer!.Enabled);
        Assert.Equal(0, w.Handles.Effects!.ActiveTracers);
        Assert.Equal(Vector2.Zero, w.Handles.MouseLook.Recoil);
    }

    [Fact]
    public void A_shotgun_blast_is_one_shot_and_nine_pellets()
    {
        var pellets = new List<PelletReport>();
        var shots = new List<ShotReport>();
        var w = World(out _, out var game);
        w.Weapons.AddShotListener(new Recorder(pellets, shots));
        var shotgun = w.Hold(WeaponDefaults.Shotgun);

        Assert.True(shotgun.Fire());

        Assert.Equal(shotgun.Stats.Pellets, pellets.Count);
        // Only some pellets are flagged for a tracer, though all of them are reported.
        Assert.Equal(3, pellets.Count(p => p.Tracer));
        Assert.Single(shots);
        Assert.Single(game.Shots);
        Assert.All(pellets, p => Assert.True(p.Struck, "every pellet meets the target or the floor"));
    }

    /// <summary>
    /// Adds to the lists handed in by the test, which reads the same lists after firing.
    /// </summary>
    private sealed class Recorder(List<PelletReport> pellets, List<ShotReport> shots) : IShotListener
    {
        public void OnPellet(in PelletReport pellet) => pellets.Add(pellet);
        public void OnShot(in ShotReport shot) => shots.Add(shot);
    }
}

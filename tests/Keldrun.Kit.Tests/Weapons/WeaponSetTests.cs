/*
 * Checks how the player's weapon set reads stored upgrades, chooses the held weapon, and acts when
 * rounds run out. Stored settings are written in the before callback, so they are in place when
 * PlayerWorld starts the weapons; changes made later need ApplyUpgrades or CallStart to be read
 * again. Three numberings meet here: the upgrade entry, the slot in weaponOrder, and the
 * "MyWeapon" value, which is a position in WeaponOrderNumber. The later tests empty weapons to
 * follow Fire into a switch, a click or a knife swing, and check what the game and the log are
 * told.
 */
using Keldrun.Engine.Core;
using Keldrun.Engine.Logging;
using Keldrun.Engine.UI;
using Keldrun.Kit.Boundary;
using Keldrun.Kit.Tests.Player;
using Keldrun.Kit.Weapons;

namespace Keldrun.Kit.Tests.Weapons;

public sealed class WeaponSetTests
{
    // entry (weapon number), clip level, damage level, stability level -> clip, damage, ammunition (built-in table)
    [Theory]
    [InlineData(1, 0, 0, 0, 12, 28, 48)]
    [InlineData(1, 3, 2, 5, 18, 34, 108)]
    [InlineData(2, 5, 5, 5, 50, 38, 240)]
    [InlineData(3, 2, 4, 1, 7, 20, 24)]
    [InlineData(4, 5, 1, 2, 10, 110, 25)]
    [InlineData(5, 5, 5, 5, 3, 350, 14)]
    public void Upgrade_levels_give_the_clip_damage_and_ammunition_of_the_tables(int entry, int clip, int damage, int stability,
        int expectedClip, int expectedDamage, int expectedAmmo)
    {
        var w = new PlayerWorld(before: world =>
        {
            // The keys use the upgrade entry's number, not the weapon's slot. Three levels are
            // stored and none for ammunition, whose amount must follow from them: entry 1 goes
            // from 48 rounds at levels 0, 0, 0 to 108 at 3, 2, 5.
            world.Prefs.SetInt($"weapon_{entry}_clipsize", clip);
            world.Prefs.SetInt($"weapon_{entry}_damage", damage);
            world.Prefs.SetInt($"weapon_{entry}_stability", stability);
        });
        // Goes from entry to slot: the entry's WeaponNumber is the index into weaponOrder.
        var weapon = w.Weapons.weaponOrder[w.Weapons.WeaponInventoryProperties[entry].WeaponNumber];
        Assert.Equal(expectedClip, weapon.bulletsPerClip);
        Assert.Equal(expectedClip, weapon.bulletsToReload);
        // The weapon starts with a full clip of the upgraded size.
        Assert.Equal(expectedClip, weapon.bulletsLeft);
        Assert.Equal(expectedDamage, weapon.damage);
        Assert.Equal(expectedAmmo, weapon.ammo);
        Assert.Equal(stability, weapon.StabilityLevel);
    }

    [Theory]
    [InlineData("clipsize", 6, "clip size level 6")]
    [InlineData("damage", 9, "damage level 9")]
    [InlineData("stability", -1, "stability level -1")]
    public void A_level_outside_its_list_is_logged_and_the_weapon_keeps_its_last_good_values(string attribute, int level, string expected)
    {
        var w = new PlayerWorld(before: world =>
        {
            // Starts from valid levels, so there are good values to keep: level 2 throughout gives
            // a clip of 35, damage of 26 and 150 rounds.
            world.Prefs.SetInt("weapon_2_clipsize", 2);
            world.Prefs.SetInt("weapon_2_damage", 2);
            world.Prefs.SetInt("weapon_2_stability", 2);
        });
        var rifle = w.Weapons.weaponOrder[WeaponDefaults.AssaultRifle];
        Assert.Equal((35, 26f, 150), (rifle.bulletsPerClip, rifle.damage, rifle.ammo));

        // Spoils one attribute and leaves the other two valid. Clip level 5 is accepted for this
        // entry in the test above, so 6 is the first one past the end.
        w.World.Prefs.SetInt("weapon_2_" + attribute, level);
        w.Weapons.ApplyUpgrades();

        // Single also demands that the bad level is reported once, not repeated for the other
        // attributes.
        var line = Assert.Single(w.World.Log.Recent, l => l.Text.Contains(expected));
        Assert.Contains("weapon 2 (Assault rifle)", line.Text);
        Assert.Contains("outside its list", line.Text);
        Assert.Equal((35, 26f, 150), (rifle.bulletsPerClip, rifle.damage, rifle.ammo));
    }

    [Theory]
    [InlineData(-1, WeaponDefaults.Pistol)]          // absent: written as 0, which is the pistol
    [InlineData(0, WeaponDefaults.Pistol)]
    [InlineData(2, WeaponDefaults.AssaultRifle)]
    [InlineData(4, WeaponDefaults.SniperRifle)]
    [InlineData(6, WeaponDefaults.Grenade)]
    [InlineData(40, WeaponDefaults.Pistol)]          // outside the weapon order: the first weapon stays
    public void MyWeapon_picks_the_held_weapon_through_the_weapon_order(int stored, int slot)
    {
        // A negative number stands for no stored value, so the key is left unwritten.
        var w = new PlayerWorld(before: world => { if (stored >= 0) world.Prefs.SetInt("MyWeapon", stored); });
        // The stored number is looked up in WeaponOrderNumber to get the slot; 40 has no place
        // there, so the pistol stays.
        Assert.Equal(slot, w.Weapons.currentWeapon);
        // Start-up must leave the key behind even when it was absent before.
        Assert.True(w.World.Prefs.HasKey("MyWeapon"));
        Assert.True(w.Weapons.CurrentWeapon!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_weapon_that_is_not_owned_is_never_selected()
    {
        var w = new PlayerWorld(before: world => world.Prefs.SetInt("MyWeapon", 4));
        var sniper = w.Weapons.weaponOrder[WeaponDefaults.SniperRifle];
        // Ownership is taken away after the world has started, which is why CallStart below has to
        // run the selection again.
        sniper.haveWeapon = false;
        w.Weapons.weaponOrder[WeaponDefaults.AssaultRifle].haveWeapon = false;

        w.Weapons.CallStart();
        Assert.Equal(WeaponDefaults.Pistol, w.Weapons.currentWeapon);
        Assert.False(sniper.GameObject.ActiveSelf);

        // The button has no result to check, so the held weapon is read instead; SelectWeapon
        // reports its refusal by returning false.
        w.Weapons.WeaponButtonPressed(WeaponDefaults.SniperRifle);
        Assert.Equal(WeaponDefaults.Pistol, w.Weapons.currentWeapon);
        Assert.False(w.Weapons.SelectWeapon(WeaponDefaults.SniperRifle));

        // cycling skips it too
        w.Weapons.CycleWeapon(1);
        // From the pistol the next slot is the rifle, which is not owned, so the shotgun comes up.
        // The next call passes the sniper in the same way.
        Assert.Equal(WeaponDefaults.Shotgun, w.Weapons.currentWeapon);
        w.Weapons.CycleWeapon(1);
        Assert.Equal(WeaponDefaults.RocketLauncher, w.Weapons.currentWeapon);
    }

    [Fact]
    public void The_first_weapon_falls_back_to_slot_zero_when_not_owned()
    {
        var w = new PlayerWorld(tune: t => { }, before: world => world.Prefs.SetInt("MyWeapon", 0));
        w.Weapons.firstWeapon = WeaponDefaults.Shotgun;
        w.Weapons.weaponOrder[WeaponDefaults.Shotgun].haveWeapon = false;
        // With this one-entry order the stored 0 also leads to the shotgun. Both the stored choice
        // and firstWeapon are then unowned, and only slot 0 remains.
        w.Weapons.WeaponOrderNumber = new[] { WeaponDefaults.Shotgun };
        w.Weapons.CallStart();
        Assert.Equal(0, w.Weapons.currentWeapon);
    }

    [Fact]
    public void Switching_in_a_level_writes_MyWeapon()
    {
        var w = new PlayerWorld();
        w.Weapons.WeaponButtonPressed(WeaponDefaults.Shotgun);
        Assert.Equal(3, w.World.Prefs.GetInt("MyWeapon", -1));
        // Reads the stored 3 back through the order, to show that it is a position there and not a
        // slot number.
        Assert.Equal(WeaponDefaults.Shotgun, w.Weapons.WeaponOrderNumber[w.World.Prefs.GetInt("MyWeapon", -1)]);
    }

    [Fact]
    public void The_range_does_not_change_the_stored_weapon()
    {
        var w = new PlayerWorld(options: new Kit.Player.PlayerOptions { RememberWeaponSelection = false });
        w.Weapons.WeaponButtonPressed(WeaponDefaults.Shotgun);
        // The result is 0 and not the fallback -1, so the key exists and still has its starting
        // value after the switch.
        Assert.Equal(0, w.World.Prefs.GetInt("MyWeapon", -1));
    }

    [Fact]
    public void Fire_with_every_weapon_empty_swings_the_knife_and_tells_the_game_at_each_swing()
    {
        RecordingGame? game = null;
        var w = new PlayerWorld(extra: scene =>
        {
            game = scene.CreateObject("game").AddComponent<RecordingGame>();
            KitGame.Register(scene.World, game);
        });
        var rifle = w.Hold(WeaponDefaults.AssaultRifle);
        // Emptied after Hold and across the whole set, since a single weapon with rounds would be
        // drawn instead of the knife.
        EmptyAll(w);

        rifle.Fire();

        Assert.True(w.Weapons.IsMeleeActive);
        Assert.Equal(1, w.Weapons.MeleeAttacks);
        Assert.Equal(new[] { WeaponDefaults.AssaultRifle }, game!.MeleeStarts);
        Assert.Contains(w.World.Log.Recent, l => l.Level == LogLevel.Debug && l.Text == "Melee attack begins (Assault rifle)");

        // the swing ends, and the next one is told again
        w.Seconds(w.Weapons.Melee.Duration + 0.1f);
        Assert.False(w.Weapons.IsMeleeActive);
        rifle.Fire();
        Assert.Equal(2, game.MeleeStarts.Count);
    }

    [Fact]
    public void The_knife_hurts_what_is_within_reach_only()
    {
        DamageCounter? near = null;
        // The box's near face is 1.25 units from the origin, at eye height, within the knife's
        // reach.
        var w = new PlayerWorld(extra: scene =>
            near = DamageCounter.Box(scene, new System.Numerics.Vector3(0, 1.62f, -1.4f), new System.Numerics.Vector3(0.6f, 1f, 0.3f), "near"));
        var pistol = w.Hold(WeaponDefaults.Pistol);
        // Starts the swing directly, so the pistol's rounds play no part.
        w.Weapons.BeginMelee(pistol);
        // Checked after the whole swing, so the test doesn't depend on the moment at which the
        // blow lands.
        w.Seconds(w.Weapons.Melee.Duration + 0.1f);
        var hit = Assert.Single(near!.Hits);
        Assert.Equal(Damage.DamageKind.Melee, hit.Kind);
        Assert.True(hit.ByPlayer);

        near.Transform.Position = new System.Numerics.Vector3(0, 1.62f, -4f);
        w.Weapons.BeginMelee(pistol);
        w.Seconds(w.Weapons.Melee.Duration + 0.1f);
        // The list still holds the first swing's hit, so one entry means that the second swing
        // missed at 4 units.
        Assert.Single(near.Hits);
    }

    [Fact]
    public void A_weapon_without_melee_when_empty_only_clicks()
    {
        var w = new PlayerWorld(tune: t => t.Weapons[WeaponDefaults.SniperRifle].MeleeWhenEmpty = false);
        var sniper = w.Hold(WeaponDefaults.SniperRifle);
        // With rounds left anywhere, Fire could switch weapons and the click would not be what is
        // tested.
        EmptyAll(w);
        sniper.Fire();
        Assert.False(w.Weapons.IsMeleeActive);
        Assert.Contains("EmptyClick", w.World.Audio.History);
    }

    private static void EmptyAll(PlayerWorld w)
    {
        // Clears clip and reserve together; with rounds in reserve, Fire would start a reload.
        foreach (var weapon in w.Weapons.weaponOrder) weapon.bulletsLeft = weapon.ammo = 0;
    }

    /// <summary>
    /// The state of the other weapons while the held rifle is empty. "Next" is the shotgun, the
    /// slot after the rifle.
    /// </summary>
    public enum Others { NextHasRounds, NextIsEmpty, NextNotOwned, OnlyAnEarlierOneHasRounds }

    /// <summary>
    /// Fire on a weapon with nothing left: "no ammo" shows and the next owned weapon that still
    /// has rounds comes up (no knife); the automatic switch does not change "MyWeapon".
    /// </summary>
    [Theory]
    [InlineData(Others.NextHasRounds, WeaponDefaults.Shotgun)]
    [InlineData(Others.NextIsEmpty, WeaponDefaults.SniperRifle)]
    [InlineData(Others.NextNotOwned, WeaponDefaults.SniperRifle)]
    [InlineData(Others.OnlyAnEarlierOneHasRounds, WeaponDefaults.Pistol)]
    public void Fire_on_an_empty_weapon_says_no_ammo_and_draws_the_next_one_with_rounds(Others others, int expected)
    {
        var w = new PlayerWorld();
        var rifle = w.Hold(WeaponDefaults.AssaultRifle);
        // Read after Hold, so only a change made by the automatic switch would show.
        int stored = w.World.Prefs.GetInt("MyWeapon", -1);
        rifle.bulletsLeft = rifle.ammo = 0;
        var shotgun = w.Weapons.weaponOrder[WeaponDefaults.Shotgun];
        switch (others)
        {
            case Others.NextIsEmpty:
                shotgun.bulletsLeft = shotgun.ammo = 0;
                break;
            case Others.NextNotOwned:
                shotgun.haveWeapon = false;
                break;
            case Others.OnlyAnEarlierOneHasRounds:
                // Empties the slots from the shotgun to the end and leaves the pistol, so the
                // search has to wrap round past the last slot.
                for (int slot = WeaponDefaults.Shotgun; slot < w.Weapons.weaponOrder.Count; slot++)
                    w.Weapons.weaponOrder[slot].bulletsLeft = w.Weapons.weaponOrder[slot].ammo = 0;
                break;
        }
        var noAmmo = w.Handles.HudCanvas!.Transform.Find("no_ammo")!.GameObject.GetComponent<Text>()!;
        Assert.False(noAmmo.Enabled);

        // Fire returns true though no round leaves the rifle: its result also covers the switch.
        Assert.True(rifle.Fire());
        w.Steps(1);

        Assert.Equal(expected, w.Weapons.currentWeapon);
        Assert.False(w.Weapons.IsMeleeActive);
        Assert.True(noAmmo.Enabled);
        Assert.Equal("no ammo", noAmmo.Value);
        Assert.Equal(stored, w.World.Prefs.GetInt("MyWeapon", -1));
        // The text goes away by itself after NoAmmoTime; the extra tenth avoids checking right on
        // the limit.
        w.Seconds(w.Weapons.NoAmmoTime + 0.1f);
        Assert.False(noAmmo.Enabled);
    }

    [Fact]
    public void With_every_weapon_empty_fire_says_no_ammo_and_swings_the_knife()
    {
        var w = new PlayerWorld();
        var pistol = w.Hold(WeaponDefaults.Pistol);
        EmptyAll(w);
        Assert.True(pistol.Fire());
        Assert.True(w.Weapons.IsMeleeActive);
        Assert.True(w.Weapons.NoAmmoShown);
        // With nothing to switch to, the empty weapon stays selected while the knife swings.
        Assert.Equal(WeaponDefaults.Pistol, w.Weapons.currentWeapon);
    }

    [Fact]
    public void A_knife_swing_is_a_debug_line_kept_out_of_the_log_file_unless_debug_lines_are_written()
    {
        var w = new PlayerWorld();
        var written = new List<LogLine>();
        // The sink receives the lines that are written out, while Recent also keeps the debug
        // lines held back from it.
        w.World.Log.AddSink(written.Add);
        var pistol = w.Hold(WeaponDefaults.Pistol);
        w.Weapons.BeginMelee(pistol);
        Assert.Contains(w.World.Log.Recent, l => l.Level == LogLevel.Debug && l.Text == "Melee attack begins (Pistol)");
        Assert.DoesNotContain(written, l => l.Text.StartsWith("Melee attack begins"));

        w.World.Log.WriteDebug = true;
        // The first swing has to end before another can begin and be logged.
        w.Seconds(w.Weapons.Melee.Duration + 0.1f);
        w.Weapons.BeginMelee(pistol);
        // Two swings but one written line: turning debug lines on doesn't send out the earlier
        // one.
        var line = Assert.Single(written, l => l.Text.StartsWith("Melee attack begins"));
        Assert.Equal("[debug] Melee attack begins (Pistol)", Logger.Format(line));
    }
}

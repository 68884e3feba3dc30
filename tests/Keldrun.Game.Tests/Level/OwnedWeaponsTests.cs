/*
 * Boots the real level scene with a chosen set of saved preferences and checks which weapon slots
 * the player ends up owning and holding. Level writes the preferences into a fresh run before the
 * scene loads, since the weapons are judged by what the store held at that moment, then hands back
 * the run and the player's weapons. OwnedSlots reduces those to slot numbers that each test
 * compares with its expectation. Mode 0 is the campaign and mode 1 team deathmatch, where loadouts
 * decide instead of purchases.
 */
using Keldrun.Game.Hud;
using Keldrun.Game.Level;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using Keldrun.Game.Tests.Scenes;
using Keldrun.Kit.Player;
using Keldrun.Kit.Weapons;

namespace Keldrun.Game.Tests.Level;

/// <summary>The level scene hands out only the weapons the store says the player owns.</summary>
public class OwnedWeaponsTests
{
    private static (GameRun Run, PlayerWeapons Weapons) Level(int mode, Action<Keldrun.Engine.Prefs.Prefs> store)
    {
        var run = new GameRun(options: new GameLaunchOptions(Mode: mode, StartScene: SceneRegistry.Level), load: false);
        store(run.Prefs);
        run.Host.LoadFirstScene(run.FirstScene);
        // A few frames pass so that start-up code in the scene has run before the weapons are
        // read.
        for (int i = 0; i < 3; i++) run.Host.Step();
        var weapons = run.World.FindWithTag(PlayerFactory.PlayerTag)!.GetComponentInChildren<PlayerWeapons>(includeInactive: true)!;
        return (run, weapons);
    }

    /// <summary>
    /// Slots come out in ascending order, so expected arrays must be written in ascending order
    /// too.
    /// </summary>
    private static int[] OwnedSlots(PlayerWeapons w) =>
        Enumerable.Range(0, w.weaponOrder.Count).Where(s => w.weaponOrder[s].haveWeapon).ToArray();

    /// <summary>
    /// Unlock keys and gift keys count differently: weapons_unlocked_5 and 4weapon both lead to the
    /// rocket launcher's slot.
    /// </summary>
    public static TheoryData<string, int[], int, int> Stores => new()
    {
        // store, owned slots, "MyWeapon", slot held at start
        { "", new[] { WeaponDefaults.Pistol }, 0, WeaponDefaults.Pistol },
        // the weapon screen stores the shown weapon even when it is locked: the level keeps the pistol
        { "", new[] { WeaponDefaults.Pistol }, 3, WeaponDefaults.Pistol },
        { "weapons_unlocked_3=1", new[] { WeaponDefaults.Pistol, WeaponDefaults.Shotgun }, 3, WeaponDefaults.Shotgun },
        { "weapons_unlocked_3=0", new[] { WeaponDefaults.Pistol }, 3, WeaponDefaults.Pistol },
        { "weapons_unlocked_2=1 weapons_unlocked_5=1", new[] { 0, WeaponDefaults.AssaultRifle, WeaponDefaults.RocketLauncher }, 5, WeaponDefaults.RocketLauncher },
        // a gift names the slot itself
        { "4weapon=1", new[] { WeaponDefaults.Pistol, WeaponDefaults.RocketLauncher }, 0, WeaponDefaults.Pistol },
        // out-of-range numbers in the store hand out nothing more
        { "weapons_unlocked_77=1 weapons_unlocked_0=1", new[] { WeaponDefaults.Pistol }, 77, WeaponDefaults.Pistol },
    };

    [Theory]
    [MemberData(nameof(Stores))]
    public void ACampaignLevel_HandsOutTheStartingWeaponAndThoseBoughtOrGiven(string stored, int[] owned, int myWeapon, int held)
    {
        var (_, weapons) = Level(0, prefs =>
        {
            // An empty store yields no pairs, so only MyWeapon is written; "weapons_unlocked_2=1
            // weapons_unlocked_5=1" yields two integer writes.
            foreach (var pair in stored.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var kv = pair.Split('=');
                prefs.SetInt(kv[0], int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
            }
            prefs.SetInt(PrefKeys.MyWeapon, myWeapon);
        });
        Assert.Equal(owned, OwnedSlots(weapons));
        Assert.Equal(held, weapons.currentWeapon);

        // the in-level switch only reaches owned weapons
        var seen = new HashSet<int>();
        // One call per slot is enough to go round the owned weapons; repeats vanish in the set,
        // and with the pistol alone each call must leave it in hand.
        for (int i = 0; i < weapons.weaponOrder.Count; i++)
        {
            weapons.CycleWeapon(1);
            seen.Add(weapons.currentWeapon);
        }
        // Cycling begins after the held slot, so the slots seen are sorted before comparing.
        Assert.Equal(owned, seen.OrderBy(s => s).ToArray());
    }

    [Fact]
    public void TheWeaponChosen_CarriesItsBoughtUpgrades_IntoTheLevel()
    {
        var (_, weapons) = Level(0, prefs =>
        {
            prefs.SetInt(PrefKeys.WeaponsUnlocked(3), 1);
            prefs.SetInt(PrefKeys.MyWeapon, 3);
            prefs.SetInt(PrefKeys.WeaponClipSize(3), 4);
            prefs.SetInt(PrefKeys.WeaponDamage(3), 5);
        });
        var shotgun = weapons.weaponOrder[WeaponDefaults.Shotgun];
        // Checked first, so the upgraded numbers below are known to belong to the weapon in hand.
        Assert.Same(shotgun, weapons.CurrentWeapon);
        Assert.Equal(9, shotgun.bulletsPerClip);
        Assert.Equal(23f, shotgun.damage);
    }

    [Fact]
    public void InTeamDeathmatch_EveryLoadoutIsIssued_AndTheChosenOneIsEquipped()
    {
        var (run, weapons) = Level(1, prefs => prefs.SetInt(PrefKeys.SelectedLoadOut, 2));
        var loadout = run.Find<LodoutHandler>();
        int loadouts = loadout.LoadOutButtons.Count;
        Assert.Equal(new[] { 0 }.Concat(Enumerable.Range(1, loadouts)).ToArray(), OwnedSlots(weapons));

        loadout.GameObject.SetActive(true);
        loadout.OFFLoadOut();
        // Loadout 2 means slot 3, because the loadout weapons begin at slot 1, after slot 0.
        Assert.Equal(3, weapons.currentWeapon);
    }

    [Fact]
    public void OwnedWeaponKeysOfTheWrongKind_HandOutNothing_AndTheLevelStillStarts()
    {
        var (run, weapons) = Level(0, prefs =>
        {
            prefs.SetString(PrefKeys.WeaponsUnlocked(3), "yes");
            prefs.SetFloat(PrefKeys.WeaponsUnlocked(2), 1f);
            prefs.SetString(PrefKeys.MyWeapon, "3");
        });
        Assert.Equal(new[] { WeaponDefaults.Pistol }, OwnedSlots(weapons));
        Assert.Equal(WeaponDefaults.Pistol, weapons.currentWeapon);
        // Reading the key as a number must not overwrite or erase the text stored there.
        Assert.Equal("yes", run.Prefs.GetString(PrefKeys.WeaponsUnlocked(3)));
    }
}

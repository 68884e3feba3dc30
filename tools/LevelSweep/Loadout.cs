using System.Globalization;
using Keldrun.Engine.Logging;
using Keldrun.Game.Level;
using Keldrun.Game.State;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Tools.LevelSweep;

/// <summary>What the player carries into a swept level.</summary>
public enum LoadoutKind
{
    /// <summary>A fresh install: the starting pistol only, nothing upgraded.</summary>
    Fresh,
    /// <summary>What the coins of the levels before it buy (<see cref="Loadout.Earned"/>).</summary>
    Earned,
}

/// <summary>One owned weapon of a loadout: its number on the weapon screen and its three upgrade levels.</summary>
public sealed record OwnedWeapon(int Weapon, int ClipSize, int Damage, int Stability)
{
    public int Level(UpgradeAttribute a) => a switch
    {
        UpgradeAttribute.ClipSize => ClipSize,
        UpgradeAttribute.Damage => Damage,
        _ => Stability,
    };

    public OwnedWeapon With(UpgradeAttribute a, int level) => a switch
    {
        UpgradeAttribute.ClipSize => this with { ClipSize = level },
        UpgradeAttribute.Damage => this with { Damage = level },
        _ => this with { Stability = level },
    };
}

/// <summary>
/// The weapons a player brings to a level: bought with the coins of every level before it, as the
/// weapon screen sells them, and written into the store the way the weapon screen writes them.
/// </summary>
public sealed record Loadout(LoadoutKind Kind, int Coins, int Held, IReadOnlyList<OwnedWeapon> Weapons)
{
    /// <summary>Levels won before this one: every sixth stored victory raises the armour by a tenth.</summary>
    public int Victories { get; init; }

    /// <summary>The hit points those victories leave the player with, by the level end's own rule.</summary>
    public float Armour => VictoryStore().GetFloat(PrefKeys.PlayerArmour, LevelEndRules.DefaultArmour);

    /// <summary>The victory counter and armour the level end stores after <see cref="Victories"/> wins on a fresh store.</summary>
    private PrefStore VictoryStore()
    {
        var prefs = PrefStore.InMemory();
        for (int i = 0; i < Victories; i++) LevelEndRules.CountVictoryForArmour(prefs, out _);
        return prefs;
    }

    /// <summary>The starting weapon (the pistol) and the first one a player buys (the assault rifle).</summary>
    public const int Pistol = WeaponOwnership.StartingWeapon, Rifle = 2;

    /// <summary>Upgrades are bought in turns: ammunition ("stability" sets it) first, then damage, then the clip.</summary>
    private static readonly UpgradeAttribute[] Turns = { UpgradeAttribute.Stability, UpgradeAttribute.Damage, UpgradeAttribute.ClipSize };

    public static Loadout Fresh(WeaponShopTable shop) =>
        new(LoadoutKind.Fresh, 0, Pistol, [new OwnedWeapon(Pistol, shop.InitialLevel, shop.InitialLevel, shop.InitialLevel)]);

    /// <summary>
    /// Coins a player has by <paramref name="level"/>: every level before it won once, each regular
    /// enemy it sends paid at the lowest soldier value; no doubled coins, no shares, no snipers (not
    /// every environment places them), no coins from lost tries. Nothing is spent on items.
    /// </summary>
    public static int CoinsBefore(LevelTables tables, LevelEndRewards rewards, int level)
    {
        long enemies = 0;
        for (int l = 1; l < level && l <= tables.LevelCount; l++)
            foreach (var w in tables.MyLevels[l].NumOfWaves) enemies += Math.Max(1, w.NumOfEnemiesInWave);
        return (int)Math.Min(int.MaxValue, enemies * rewards.SoldierValueMin);
    }

    /// <summary>
    /// Spends <paramref name="coins"/> the way a player saving for the next thing would: the rifle,
    /// then the rifle's upgrades in turns, then the pistol's; a purchase it cannot pay for yet ends
    /// the shopping (the rest waits for more coins). The rifle is held once bought.
    /// </summary>
    public static Loadout Earned(WeaponShopTable shop, int coins)
    {
        int left = coins;
        var pistol = new OwnedWeapon(Pistol, shop.InitialLevel, shop.InitialLevel, shop.InitialLevel);
        if (shop.Find(Rifle) is not { } rifleOffer || rifleOffer.Price > left)
            return new Loadout(LoadoutKind.Earned, coins, Pistol, [pistol]);
        left -= rifleOffer.Price;
        var rifle = new OwnedWeapon(Rifle, shop.InitialLevel, shop.InitialLevel, shop.InitialLevel);
        if (Upgrade(shop, rifleOffer, ref rifle, ref left) && shop.Find(Pistol) is { } pistolOffer)
            Upgrade(shop, pistolOffer, ref pistol, ref left);
        return new Loadout(LoadoutKind.Earned, coins, Rifle, [rifle, pistol]);
    }

    /// <summary>Buys the weapon's upgrades in turns while the coins last; true once every one is at the top.</summary>
    private static bool Upgrade(WeaponShopTable shop, WeaponOffer offer, ref OwnedWeapon weapon, ref int left)
    {
        while (true)
        {
            bool any = false;
            foreach (var a in Turns)
            {
                var step = shop.Next(weapon.Level(a), offer.Prices(a));
                if (step.Maxed) continue;
                if (step.Price > left) return false;
                left -= step.Price;
                weapon = weapon.With(a, step.NextLevel);
                any = true;
            }
            if (!any) return true;
        }
    }

    /// <summary>The loadout of <paramref name="kind"/> for one level.</summary>
    public static Loadout For(LoadoutKind kind, LevelTables tables, Economy economy, int level) =>
        kind == LoadoutKind.Fresh ? Fresh(economy.WeaponShop)
            : Earned(economy.WeaponShop, CoinsBefore(tables, economy.LevelEnd, level)) with { Victories = Math.Max(0, level - 1) };

    /// <summary>
    /// "w2 c3 d3 s4; w1 c1 d1 s1; armour 110": each owned weapon with its clip, damage and stability
    /// levels, the held one first, then the hit points when victories have raised them.
    /// </summary>
    public string Kit => string.Join("; ", Weapons.Select(w =>
            string.Create(CultureInfo.InvariantCulture, $"w{w.Weapon} c{w.ClipSize} d{w.Damage} s{w.Stability}"))
        .Concat(Victories > 0 && Armour > LevelEndRules.DefaultArmour
            ? [string.Create(CultureInfo.InvariantCulture, $"armour {Armour:0}")] : Array.Empty<string>()));

    /// <summary>Writes the purchases into the store at <paramref name="path"/> under the weapon screen's keys.</summary>
    public void WriteStore(string path, Logger log)
    {
        if (Kind == LoadoutKind.Fresh) return;
        using var prefs = PrefStore.OpenSqlite(path, log);
        foreach (var w in Weapons)
        {
            if (w.Weapon != Pistol) prefs.SetInt(PrefKeys.WeaponsUnlocked(w.Weapon), 1);
            prefs.SetInt(PrefKeys.WeaponClipSize(w.Weapon), w.ClipSize);
            prefs.SetInt(PrefKeys.WeaponDamage(w.Weapon), w.Damage);
            prefs.SetInt(PrefKeys.WeaponStability(w.Weapon), w.Stability);
        }
        prefs.SetInt(PrefKeys.MyWeapon, Held);
        if (Victories > 0)
        {
            var won = VictoryStore();
            prefs.SetInt(PrefKeys.RunningLevel, won.GetInt(PrefKeys.RunningLevel, 1));
            prefs.SetFloat(PrefKeys.PlayerArmour, won.GetFloat(PrefKeys.PlayerArmour, LevelEndRules.DefaultArmour));
        }
        prefs.Flush();
    }
}

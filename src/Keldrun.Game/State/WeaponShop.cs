namespace Keldrun.Game.State;

/// <summary>The three upgradable attributes of a weapon, under the names of their stored keys.</summary>
public enum UpgradeAttribute
{
    ClipSize,
    Damage,
    Stability,
}

/// <summary>
/// One weapon on the weapon screen: its number (from 1), its price, and the coins each
/// upgrade level costs; the price of going from level L to L + 1 is the list's entry L + 1.
/// </summary>
public sealed record WeaponOffer(int Weapon, int Price, IReadOnlyList<int> ClipSizePrices, IReadOnlyList<int> DamagePrices,
    IReadOnlyList<int> StabilityPrices)
{
    public IReadOnlyList<int> Prices(UpgradeAttribute attribute) => attribute switch
    {
        UpgradeAttribute.ClipSize => ClipSizePrices,
        UpgradeAttribute.Damage => DamagePrices,
        _ => StabilityPrices,
    };
}

/// <summary>What the next step of an upgrade is: the level it gives and its price, or maxed.</summary>
public readonly record struct UpgradeStep(bool Maxed, int NextLevel, int Price);

/// <summary>
/// The weapon screen's prices, from content/economy.json ("weaponShop"): weapons by number and
/// the upgrade levels every attribute runs through (from <see cref="InitialLevel"/> to
/// <see cref="FinalLevel"/>; the level bar is full at <see cref="BarLevels"/>).
/// </summary>
public sealed class WeaponShopTable
{
    /// <summary>Levels that fill an upgrade bar (each level is a fifth of it).</summary>
    public const int BarLevels = 5;

    public int InitialLevel { get; init; } = 1;
    public int FinalLevel { get; init; } = 5;
    public IReadOnlyList<WeaponOffer> Weapons { get; init; } = Array.Empty<WeaponOffer>();

    public static WeaponShopTable Default { get; } = new()
    {
        Weapons = new[]
        {
            Offer(1, 0, 1),
            Offer(2, 150, 2),
            Offer(3, 400, 3),
            Offer(4, 800, 4),
            Offer(5, 1500, 6),
            Offer(6, 600, 3),
        },
    };

    private static WeaponOffer Offer(int weapon, int price, int scale)
    {
        int[] steps = { 0, 0, 60 * scale, 120 * scale, 200 * scale, 320 * scale };
        return new WeaponOffer(weapon, price, steps, (int[])steps.Clone(), (int[])steps.Clone());
    }

    /// <summary>The offer of weapon number <paramref name="weapon"/>, or null when the shop has none.</summary>
    public WeaponOffer? Find(int weapon)
    {
        foreach (var w in Weapons) if (w.Weapon == weapon) return w;
        return null;
    }

    /// <summary>
    /// The next upgrade from <paramref name="level"/>: maxed from <see cref="FinalLevel"/> on (a
    /// stored level above it too); a level below the first is bought from the first. A price list
    /// too short for the step counts as maxed, so a bad table never sells a level it cannot price.
    /// </summary>
    public UpgradeStep Next(int level, IReadOnlyList<int> prices)
    {
        if (level >= FinalLevel) return new UpgradeStep(true, level, 0);
        int from = Math.Max(level, InitialLevel - 1);
        int next = from + 1;
        if (next >= prices.Count) return new UpgradeStep(true, level, 0);
        return new UpgradeStep(false, next, prices[next]);
    }

    /// <summary>The part of the level bar a level fills (a fifth a level, from empty to full).</summary>
    public static float BarFill(int level) => Math.Clamp(level / (float)BarLevels, 0f, 1f);
}

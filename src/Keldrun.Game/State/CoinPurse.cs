using System.Globalization;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Game.State;

/// <summary>Credits to and payments from the stored coin balance ("total_coins").</summary>
public static class CoinPurse
{
    /// <summary>
    /// Adds <paramref name="amount"/> to the stored balance, stopping at the largest storable
    /// count: a balance near the top (a hostile or damaged store) must not wrap round to a debt.
    /// </summary>
    public static void Credit(PrefStore prefs, int amount)
    {
        long sum = (long)prefs.GetInt(PrefKeys.TotalCoins, 0) + amount;
        prefs.SetInt(PrefKeys.TotalCoins, (int)Math.Clamp(sum, int.MinValue, int.MaxValue));
    }

    /// <summary>
    /// Pays <paramref name="price"/> from the stored balance when it covers it; otherwise nothing
    /// changes. A negative price (a damaged table) and a balance below zero (a damaged store)
    /// buy nothing, so no purchase can leave the balance negative or pay the player.
    /// </summary>
    public static bool TrySpend(PrefStore prefs, int price)
    {
        if (price < 0) return false;
        int coins = prefs.GetInt(PrefKeys.TotalCoins, 0);
        if (coins < 0 || coins < price) return false;
        prefs.SetInt(PrefKeys.TotalCoins, coins - price);
        return true;
    }

    /// <summary>A price label's coins: ASCII decimal digits only, nothing before or after them.</summary>
    public static bool TryParsePrice(string? label, out int price) =>
        int.TryParse(label, NumberStyles.None, CultureInfo.InvariantCulture, out price);
}

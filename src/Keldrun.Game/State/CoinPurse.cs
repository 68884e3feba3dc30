using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Game.State;

/// <summary>Credits to the stored coin balance ("total_coins").</summary>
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
}

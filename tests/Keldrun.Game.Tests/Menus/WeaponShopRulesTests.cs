/*
 * Checks the money side of the weapon shop: what a purchase does to the stored balance, which text
 * counts as a price, which upgrade comes next, and how the shop is read from the economy file. The
 * rule tests call the purse and a hand-built table directly. The economy tests also read the
 * loader's log, since a rejected shop is replaced by the default one. The last class drives the
 * clip size controller on a headless world and reads what it shows.
 */
using Keldrun.Engine.Logging;
using Keldrun.Engine.Prefs;
using Keldrun.Game.State;

namespace Keldrun.Game.Tests.Menus;

/// <summary>Prices, the balance and upgrade caps, apart from any screen.</summary>
public class WeaponShopRulesTests
{
    [Theory]
    // coins, price, paid, balance after
    [InlineData(100, 100, true, 0)]
    [InlineData(99, 100, false, 99)]
    [InlineData(0, 0, true, 0)]
    [InlineData(int.MaxValue, 1, true, int.MaxValue - 1)]
    [InlineData(int.MaxValue, int.MaxValue, true, 0)]
    // a damaged balance below zero buys nothing, not even something free
    [InlineData(-5, 0, false, -5)]
    // a negative price never pays the player
    [InlineData(10, -3, false, 10)]
    [InlineData(0, int.MinValue, false, 0)]
    public void Spending_NeverLeavesTheBalanceNegative_NorWrapsIt(int coins, int price, bool paid, int after)
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt(PrefKeys.TotalCoins, coins);
        Assert.Equal(paid, CoinPurse.TrySpend(prefs, price));
        // The fallback 12345 matches no expected balance, so a purchase that removed the key would
        // fail here instead of passing as zero.
        Assert.Equal(after, prefs.GetInt(PrefKeys.TotalCoins, 12345));
    }

    [Fact]
    public void Spending_FromAnAbsentBalance_OnlyBuysWhatIsFree()
    {
        var prefs = Prefs.InMemory();
        Assert.False(CoinPurse.TrySpend(prefs, 1));
        Assert.False(prefs.HasKey(PrefKeys.TotalCoins));
        Assert.True(CoinPurse.TrySpend(prefs, 0));
    }

    [Theory]
    [InlineData("150", true, 150)]
    [InlineData("0", true, 0)]
    [InlineData("", false, 0)]
    [InlineData(null, false, 0)]
    [InlineData("-5", false, 0)]
    [InlineData("+5", false, 0)]
    [InlineData(" 12", false, 0)]
    [InlineData("1,000", false, 0)]
    [InlineData("1e3", false, 0)]
    [InlineData("99999999999", false, 0)]
    [InlineData("UPGRADED", false, 0)]
    [InlineData("١٥٠", false, 0)]
    public void APriceLabel_IsReadAsDecimalDigitsOnly(string? label, bool read, int price)
    {
        // The out value is checked on refusal too: "1e3" must give 0, not the 1 it starts with,
        // and 99999999999 is refused because it does not fit an int.
        Assert.Equal(read, CoinPurse.TryParsePrice(label, out int got));
        Assert.Equal(price, got);
    }

    /// <summary>
    /// Indexed by the level an upgrade gives, so going from 1 to 2 costs entry 2, which is 60. The
    /// six entries reach from level 0 up to level 5.
    /// </summary>
    private static readonly int[] Prices = { 0, 0, 60, 120, 200, 320 };

    [Theory]
    // initial, final, stored level, maxed, next level, price
    [InlineData(1, 5, 1, false, 2, 60)]
    [InlineData(1, 5, 4, false, 5, 320)]
    [InlineData(1, 5, 5, true, 5, 0)]
    [InlineData(1, 5, 9, true, 9, 0)]
    // levels 1 to 3: the first upgrade costs entry 2, the second entry 3, then it is done
    [InlineData(1, 3, 1, false, 2, 60)]
    [InlineData(1, 3, 2, false, 3, 120)]
    [InlineData(1, 3, 3, true, 3, 0)]
    // a level below the first (a damaged store) is bought from the first
    [InlineData(2, 5, -3, false, 2, 60)]
    public void TheNextUpgrade_CostsTheEntryOfTheLevelItGives_AndStopsAtTheLast(int initial, int final, int level, bool maxed, int next, int price)
    {
        // The whole step is compared as one value. A maxed step keeps the stored level, even 9
        // above a final level of 5, and its price is 0.
        var table = new WeaponShopTable { InitialLevel = initial, FinalLevel = final };
        Assert.Equal(new UpgradeStep(maxed, next, price), table.Next(level, Prices));
    }

    [Fact]
    public void APriceListShorterThanTheLevels_SellsNoLevelItCannotPrice()
    {
        var table = new WeaponShopTable { InitialLevel = 1, FinalLevel = 5 };
        // From level 2 the next level is 3, but the list ends at entry 2, so the table reports
        // maxed although the final level is 5. From level 1, entry 2 exists and the upgrade is
        // still sold.
        Assert.True(table.Next(2, new[] { 0, 0, 60 }).Maxed);
        Assert.False(table.Next(1, new[] { 0, 0, 60 }).Maxed);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0.2f)]
    [InlineData(3, 0.6f)]
    [InlineData(5, 1f)]
    [InlineData(8, 1f)]
    [InlineData(-2, 0f)]
    public void TheLevelBar_FillsAFifthALevel(int level, float fill) =>
        Assert.Equal(fill, WeaponShopTable.BarFill(level), 4);

    [Fact]
    public void TheShippedEconomy_SellsEveryWeaponOfTheWeaponTable_WithAPriceForEveryLevel()
    {
        var log = new Logger();
        var economy = Economy.Load(Path.Combine(AppContext.BaseDirectory, "content", "economy.json"), log);
        // This has to hold first: a rejected file would leave the default shop in place, and the
        // checks below could then pass without the shipped one being read.
        Assert.DoesNotContain(log.Recent, l => l.Level >= LogLevel.Warning);
        var shop = economy.WeaponShop;
        var table = Keldrun.Kit.Weapons.WeaponTable.Shipped(log);
        for (int n = 1; n < table.WeaponOrderNumber.Length; n++)
        {
            var offer = shop.Find(n);
            Assert.NotNull(offer);
            // Price lists are indexed by level from 0 up to the final level, hence the final level
            // plus one.
            foreach (var attribute in Enum.GetValues<UpgradeAttribute>())
                Assert.Equal(shop.FinalLevel + 1, offer!.Prices(attribute).Count);
        }
        Assert.Equal(0, shop.Find(WeaponOwnership.StartingWeapon)!.Price);
    }

    /// <summary>
    /// Weapon 2 comes before weapon 1, so lookups must go by number and not by position, and
    /// weapons[0] in the expected errors is weapon 2. The wrong-shop cases replace pieces of this
    /// text, so its spacing must match theirs.
    /// </summary>
    private const string Good = """
        { "weaponShop": { "initialLevel": 1, "finalLevel": 2, "weapons": [
            { "weapon": 2, "price": 90, "clipsize": [0, 0, 5], "damage": [0, 0, 6], "stability": [0, 0, 7] },
            { "weapon": 1, "price": 0, "clipsize": [0, 0, 1], "damage": [0, 0, 2], "stability": [0, 0, 3] } ] } }
        """;

    [Fact]
    public void AWeaponShop_IsReadFromTheEconomyFile()
    {
        var log = new Logger();
        var shop = Economy.Parse(Good, "economy.json", log).WeaponShop;
        Assert.DoesNotContain(log.Recent, l => l.Level >= LogLevel.Warning);
        Assert.Equal(2, shop.FinalLevel);
        Assert.Equal(90, shop.Find(2)!.Price);
        Assert.Equal(new[] { 0, 0, 6 }, shop.Find(2)!.DamagePrices);
        Assert.Null(shop.Find(3));
    }

    [Theory]
    [InlineData("\"price\": 90", "\"price\": -90", "weaponShop.weapons[0].price is -90")]
    [InlineData("\"clipsize\": [0, 0, 5]", "\"clipsize\": [0, 5]", "weaponShop.weapons[0].clipsize has 2 prices")]
    [InlineData("\"damage\": [0, 0, 6]", "\"damage\": [0, 0, \"six\"]", "weaponShop.weapons[0].damage[2] must be a whole number")]
    [InlineData("\"weapon\": 2,", "\"weapon\": 1,", "weapon 1 is listed twice")]
    [InlineData("\"weapon\": 1,", "\"weapon\": 3,", "no weapon 1")]
    [InlineData("\"initialLevel\": 1", "\"initialLevel\": 4", "weaponShop.initialLevel (4) is above weaponShop.finalLevel (2)")]
    [InlineData("\"finalLevel\": 2", "\"finalLevel\": 9", "weaponShop.finalLevel is 9")]
    public void AWrongWeaponShop_IsLoggedWithTheField_AndTheShippedShopStands(string from, string to, string logged)
    {
        var log = new Logger();
        var economy = Economy.Parse(Good.Replace(from, to, StringComparison.Ordinal), "economy.json", log);
        // One bad field rejects the whole shop, not just the weapon it belongs to. A replacement
        // that matched nothing would leave the text valid and fail here.
        Assert.Same(WeaponShopTable.Default, economy.WeaponShop);
        Assert.Contains(log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains("economy.json") && l.Text.Contains(logged));
    }
}

public class ClipSizePipsTests
{
    [Theory]
    // stored level (null: absent), pips shown (from 1), button shown, price label
    [InlineData(null, 1, true, "60")]
    [InlineData(2, 2, true, "120")]
    [InlineData(3, 3, false, "")]
    [InlineData(7, 4, false, "")]
    public void ThePips_ShowTheLevel_AndThePriceOfTheNextOne(int? stored, int pips, bool button, string price)
    {
        var host = new Keldrun.Engine.Hosting.HeadlessHost(new Keldrun.Engine.Core.WorldOptions());
        var world = host.World;
        if (stored is { } level) world.Prefs.SetInt(PrefKeys.WeaponClipSize(2), level);
        var root = world.CreateObject("clip_size");
        // Kept inactive until the fields are set, because the controller does its work on
        // activation: the checks follow SetActive with no step between.
        root.SetActive(false);
        var c = root.AddComponent<Keldrun.Game.Menus.clip_size_controller>();
        c.weapon_number = 2;
        // At level 3 the button is already hidden although entry 4 holds 200, so the top level
        // does not come from the length of this list.
        c.upgrade_prices = new[] { 0, 0, 60, 120, 200 };
        for (int i = 0; i <= 4; i++) c.blips.Add(world.CreateObject("pip_" + i, root.Transform));
        c.blips[0]!.SetActive(false);
        c.upgrade_btn = world.CreateObject("upgrade", root.Transform);
        c.upgrade_price_text = world.CreateObject("price", root.Transform).AddComponent<Keldrun.Engine.UI.Text>();
        root.SetActive(true);

        // An absent level is written to the store as 1, and the fallback of -1 would reveal a
        // missing key. A stored 7 is left as it is, though only four pips show.
        Assert.Equal(stored ?? 1, world.Prefs.GetInt(PrefKeys.WeaponClipSize(2), -1));
        Assert.Equal(pips, c.blips.Skip(1).Count(b => b!.ActiveSelf));
        Assert.False(c.blips[0]!.ActiveSelf);
        Assert.Equal(button, c.upgrade_btn.ActiveSelf);
        Assert.Equal(price, c.upgrade_price_text.Value);
    }
}

/*
 * Checks how the economy file becomes prices and rewards, and that a bad file never leaves the
 * game without them. Most tests parse the Good text, or a copy with one piece replaced, and read
 * the logger through Problems to see what was reported. The item store and the level-end rewards
 * fall back separately, while a file that cannot be read as an economy gives the shared default.
 * The last test carries parsed values into a running level.
 */
using Keldrun.Engine.Logging;
using Keldrun.Engine.UI;
using Keldrun.Game.Hud;
using Keldrun.Game.Items;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using Keldrun.Game.Tests.Scenes;

namespace Keldrun.Game.Tests.State;

public class EconomyTests
{
    /// <summary>
    /// The numbers differ from the shipped ones, for example armour at 120 instead of 300, so a
    /// test can tell file values from a fallback. Equal minimum and maximum soldier values leave
    /// one possible result.
    /// </summary>
    private const string Good = """
        {
          "itemStore": {
            "medicKits": [ { "items": 2, "price": 90 } ],
            "airStrikes": [ { "items": 1, "price": 10 }, { "items": 4, "price": 35 } ],
            "armourPrice": 120
          },
          "levelEnd": { "soldierValueMin": 7, "soldierValueMax": 7, "shareReward": 40 }
        }
        """;

    /// <summary>
    /// Only warnings and worse count as problems; the query is lazy and reads the log when the
    /// assertion enumerates it.
    /// </summary>
    private static IEnumerable<string> Problems(Logger log) =>
        log.Recent.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text);

    [Fact]
    public void TheShippedFile_ReadsWithoutAProblem_AsTheShippedValues()
    {
        var log = new Logger();
        var economy = Economy.Load(Economy.DefaultPath, log);
        Assert.Empty(Problems(log));
        // This ties the shipped file to the defaults in code: changing a price in one place alone
        // fails here.
        Assert.Equal(ItemStoreCatalog.Default.MedicKits, economy.Store.MedicKits);
        Assert.Equal(ItemStoreCatalog.Default.AirStrikes, economy.Store.AirStrikes);
        Assert.Equal(ItemStoreCatalog.Default.ArmourPrice, economy.Store.ArmourPrice);
        Assert.Equal(LevelEndRewards.Default, economy.LevelEnd);
    }

    [Fact]
    public void AGoodFile_GivesItsValues()
    {
        var log = new Logger();
        var economy = Economy.Parse(Good, "economy.json", log);
        Assert.Empty(Problems(log));
        Assert.Equal(new[] { new ItemPack(2, 90) }, economy.Store.MedicKits);
        Assert.Equal(new[] { new ItemPack(1, 10), new ItemPack(4, 35) }, economy.Store.AirStrikes);
        Assert.Equal(120, economy.Store.ArmourPrice);
        Assert.Equal(new LevelEndRewards(7, 7, 40), economy.LevelEnd);
    }

    /// <summary>
    /// Each row swaps one piece of Good for a broken one; the two flags say whether the store and
    /// the rewards fall back. With the price at -5, the whole store becomes the default, so armour
    /// costs 300 although the file says 120, while the rewards stay 7, 7, 40. 99999999999 is a
    /// whole number but does not fit an int, so it gets the same message as a fraction. The last
    /// row renames the old object to x to keep the JSON well formed.
    /// </summary>
    [Theory]
    // what is broken -> the logged reason; the broken part falls back, the other part keeps the file's values
    [InlineData("\"price\": 90", "\"price\": -5", "itemStore.medicKits[0].price is -5", true, false)]
    [InlineData("\"price\": 90", "\"price\": \"90\"", "itemStore.medicKits[0].price must be a whole number", true, false)]
    [InlineData("\"price\": 90", "\"prise\": 90", "itemStore.medicKits[0].price is missing", true, false)]
    [InlineData("[ { \"items\": 2, \"price\": 90 } ]", "[]", "itemStore.medicKits has 0 packs", true, false)]
    [InlineData("\"items\": 2,", "\"items\": 2000,", "itemStore.medicKits[0].items is 2000", true, false)]
    [InlineData("\"armourPrice\": 120", "\"armourPrice\": 1.5", "itemStore.armourPrice must be a whole number", true, false)]
    [InlineData("\"soldierValueMin\": 7", "\"soldierValueMin\": 9", "soldierValueMin (9) is above", false, true)]
    [InlineData("\"shareReward\": 40", "\"shareReward\": 99999999999", "levelEnd.shareReward must be a whole number", false, true)]
    [InlineData("\"levelEnd\": {", "\"levelEnd\": 3, \"x\": {", "levelEnd: must be an object", false, true)]
    public void ABrokenValue_IsLoggedWithItsField_AndOnlyItsPartFallsBack(string good, string bad, string reason,
        bool storeFallsBack, bool rewardsFallBack)
    {
        var log = new Logger();
        // The text to replace must match Good exactly, spaces included; otherwise the file stays
        // valid, nothing is logged and the next assertion fails.
        var economy = Economy.Parse(Good.Replace(good, bad), "economy.json", log);
        Assert.Contains(Problems(log), p => p.StartsWith("economy.json: ", StringComparison.Ordinal) && p.Contains(reason));
        // Identity, not equality: a fallback hands out the shared default catalogue itself, and a
        // parsed store must be a different object.
        Assert.Equal(storeFallsBack, ReferenceEquals(ItemStoreCatalog.Default, economy.Store));
        Assert.Equal(storeFallsBack ? 300 : 120, economy.Store.ArmourPrice);
        Assert.Equal(rewardsFallBack ? LevelEndRewards.Default : new LevelEndRewards(7, 7, 40), economy.LevelEnd);
    }

    [Theory]
    [InlineData("{ \"itemStore\": ", "malformed JSON")]
    [InlineData("[1, 2]", "the document must be an object")]
    public void AFileThatIsNoEconomy_GivesTheShippedValues(string json, string reason)
    {
        var log = new Logger();
        var economy = Economy.Parse(json, "economy.json", log);
        Assert.Contains(Problems(log), p => p.Contains(reason));
        // Here no part can be rescued, so the shared default economy is returned as a whole.
        Assert.Same(Economy.Default, economy);
    }

    [Fact]
    public void AMissingFile_IsLogged_AndTheShippedValuesServe()
    {
        var log = new Logger();
        var economy = Economy.Load(Path.Combine(Path.GetTempPath(), "keldrun_no_such_economy.json"), log);
        Assert.Contains(Problems(log), p => p.Contains("cannot read the economy"));
        Assert.Same(Economy.Default, economy);
    }

    [Fact]
    public void AnUnknownField_IsWarned_AndTheRestStillCounts()
    {
        var log = new Logger();
        // The misspelt field is added beside the correct one. It earns a warning only: armour
        // keeps 120, where a fallback would show 300.
        var economy = Economy.Parse(Good.Replace("\"armourPrice\"", "\"armorPrice\": 5, \"armourPrice\""), "economy.json", log);
        Assert.Contains(Problems(log), p => p.Contains("itemStore.armorPrice: unknown field"));
        Assert.Equal(120, economy.Store.ArmourPrice);
    }

    [Fact]
    public void TheLevelScene_SellsAndRewardsWhatTheEconomySays()
    {
        var economy = Economy.Parse(Good, "economy.json", new Logger());
        var run = new GameRun(options: new GameLaunchOptions(StartScene: SceneRegistry.Level), economy: economy);
        run.Host.Steps(3);

        var store = run.Find<store_selection>();
        var metas = new List<purchase_meta>();
        // Inactive children are included because the test never opens the store, so its entries
        // may be hidden.
        store.active_panel[0]!.GetComponentsInChildren(metas, includeInactive: true);
        var medicPrices = metas.Select(m => (m.number_of_items, m.price));
        Assert.Equal(new[] { (2, 90) }, medicPrices);
        var gui = run.Find<InGameGUI>();
        int before = run.Prefs.GetInt(PrefKeys.TotalCoins);
        gui.share_add_coins();
        // The difference is measured from the balance before the call, so the test does not depend
        // on the starting coins.
        Assert.Equal(before + 40, run.Prefs.GetInt(PrefKeys.TotalCoins));

        run.Session.GameManager.soldier_killed = 3;
        // With nine levels unlocked, the level being played is not the newest, which leaves the
        // newest-level bonus out; three soldiers at 7 coins make 21.
        run.Prefs.SetInt(PrefKeys.LevelsUnlocked, 9);
        gui.game_is_ended(false);
        Assert.Equal(21, gui.total_coins); // 7 coins a soldier, no bonus below the newest level
    }
}

using Keldrun.Engine.Core;
using Keldrun.Game.Level;
using Keldrun.Game.State;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Game.Tests.Level;

/// <summary>What a level's end is worth and opens, on a store alone: no scene, no HUD.</summary>
public class LevelEndRulesTests
{
    private static PrefStore Store(int? unlocked = null, int? coins = null)
    {
        var prefs = PrefStore.InMemory();
        if (unlocked is { } u) prefs.SetInt(PrefKeys.LevelsUnlocked, u);
        if (coins is { } c) prefs.SetInt(PrefKeys.TotalCoins, c);
        return prefs;
    }

    [Theory]
    // level, unlocked, kills, head shots, infantry, helis, soldier value -> award before doubling
    [InlineData(3, 3, 12, 0, 0, 0, 22, 299)]   // 22 x 12 + (5 x 3 + 20)
    [InlineData(3, 5, 12, 0, 0, 0, 22, 264)]   // an older level: no bonus
    [InlineData(4, 3, 12, 0, 0, 0, 22, 304)]   // beyond the newest: the bonus too
    [InlineData(1, 0, 0, 0, 0, 0, 20, 25)]     // "levels_unlocked" absent reads 0
    [InlineData(7, 7, 9, 0, 0, 0, 24, 271)]
    [InlineData(2, 9, 1, 2, 3, 4, 20, 85)]     // 5 x 2 + 5 x 3 + 20 + 10 x 4
    public void CoinAward_IsTheSoldierValueTimesKills_PlusTheSmallTerms_PlusTheBonusOfTheNewestLevel(
        int level, int unlocked, int kills, int headShots, int infantry, int helis, int value, int award)
    {
        var score = new LevelScore(kills, headShots, infantry, helis);
        Assert.Equal(award, LevelEndRules.CoinAward(score, value, level, unlocked));
        Assert.Equal(award, LevelEndRules.CoinAward(Store(unlocked), score, value, level));
    }

    [Fact]
    public void TheSoldierValue_IsDrawnFrom20To24()
    {
        var random = new GameRandom(3);
        var seen = Enumerable.Range(0, 500).Select(_ => LevelEndRules.DrawSoldierValue(random, LevelEndRewards.Default)).ToHashSet();
        Assert.Equal(new[] { 20, 21, 22, 23, 24 }, seen.Order());
    }

    [Theory]
    // level, unlocked, coins before, award -> credited, coins after, unlocked after
    [InlineData(3, 3, 0, 299, 598, 598, 4)]
    [InlineData(3, 5, 40, 264, 528, 568, 5)]
    [InlineData(6, 3, 0, 10, 20, 20, 4)]        // beyond the newest still opens only one more
    [InlineData(3, 3, int.MaxValue - 100, 299, 598, int.MaxValue, 4)] // stops at the top instead of wrapping to a debt
    public void AVictory_CreditsTheDoubledAward_AndOpensTheNextLevelOnlyFromTheNewest(
        int level, int unlocked, int coins, int award, int credited, int coinsAfter, int unlockedAfter)
    {
        var prefs = Store(unlocked, coins);
        var rewards = LevelEndRules.CreditVictory(prefs, award, level);
        Assert.Equal(credited, rewards.Credited);
        Assert.Equal(coinsAfter, prefs.GetInt(PrefKeys.TotalCoins));
        Assert.Equal(unlockedAfter, prefs.GetInt(PrefKeys.LevelsUnlocked));
        Assert.Equal(unlockedAfter > unlocked, rewards.NextLevelUnlocked);
    }

    [Theory]
    // victories (with "RunningLevel" absent) -> stored count, armour (-1 = never written)
    [InlineData(1, 2, -1f)]
    [InlineData(4, 5, -1f)]
    [InlineData(5, 6, 110f)]
    [InlineData(10, 11, 110f)]
    [InlineData(11, 12, 121f)]
    public void EverySixthStoredVictory_RaisesTheArmourByATenth(int victories, int stored, float armour)
    {
        var prefs = Store();
        for (int i = 0; i < victories; i++) LevelEndRules.CreditVictory(prefs, 0, 1);
        Assert.Equal(stored, prefs.GetInt(PrefKeys.RunningLevel));
        Assert.Equal(armour, prefs.GetFloat(PrefKeys.PlayerArmour, -1f), 3);
    }

    [Fact]
    public void TheArmourRaise_StartsFromTheStoredArmour()
    {
        var prefs = Store();
        prefs.SetInt(PrefKeys.RunningLevel, 5);
        prefs.SetFloat(PrefKeys.PlayerArmour, 50f);
        Assert.True(LevelEndRules.CreditVictory(prefs, 0, 1).ArmourRaised);
        Assert.Equal(55f, prefs.GetFloat(PrefKeys.PlayerArmour), 3);
    }

    [Fact]
    public void DoublingAndSharing_CreditOnTopOfTheVictory()
    {
        var prefs = Store(3, 0);
        int credited = LevelEndRules.CreditVictory(prefs, 299, 3).Credited;
        int doubled = LevelEndRules.CreditDoubling(prefs, credited);
        Assert.Equal(1196, doubled);
        Assert.Equal(1196, prefs.GetInt(PrefKeys.TotalCoins));
        Assert.Equal(1296, LevelEndRules.CreditShare(prefs, doubled, 100));
        Assert.Equal(1396, LevelEndRules.CreditShare(prefs, 1296, 100));
        Assert.Equal(1396, prefs.GetInt(PrefKeys.TotalCoins));
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]   // the gift weapon is owned already
    [InlineData(false, false, false)] // no gift panel for this level
    public void TheLevelGift_AppliesOnlyWithAPanel_AndTheWeaponNotOwned(bool panel, bool owned, bool applies)
    {
        var prefs = Store();
        if (owned) prefs.SetInt(PrefKeys.GiftWeapon(4), 1);
        Assert.Equal(applies, LevelEndRules.GiftApplies(prefs, 4, panel));
    }
}

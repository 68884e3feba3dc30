using Keldrun.Engine.Core;
using Keldrun.Game.State;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Game.Level;

/// <summary>The scoring counters of a level, copied when it ends.</summary>
public readonly record struct LevelScore(int SoldiersKilled, int HeadShots, int InfantryUnitsKilled, int HelisDestroyed)
{
    public static LevelScore Of(GameSession.GameManagerState shared) =>
        new(shared.soldier_killed, shared.head_shot_count, shared.humvee_destroyed, shared.heli_destroyed);
}

/// <summary>What a victory wrote to the store.</summary>
public readonly record struct VictoryRewards(int Credited, bool NextLevelUnlocked, int RunningLevel, bool ArmourRaised);

/// <summary>
/// What a level's end is worth and what it opens, apart from how it is shown: the coin award,
/// the credit and unlock of a victory, the armour raise on every sixth stored victory, the
/// level gift's check and the share reward.
/// </summary>
public static class LevelEndRules
{
    /// <summary>Every this many stored victories raise the armour by a tenth.</summary>
    public const int ArmourRaiseEvery = 6;
    public const float DefaultArmour = 100f;

    /// <summary>One draw per level end, both ends of the range included; it multiplies every soldier.</summary>
    public static int DrawSoldierValue(GameRandom random, LevelEndRewards rewards) =>
        random.Range(rewards.SoldierValueMin, rewards.SoldierValueMax + 1);

    /// <summary>
    /// The award before doubling: <paramref name="soldierValue"/> coins a soldier plus the small
    /// per-kill terms, and a level bonus when the level played is the newest open one (or beyond).
    /// </summary>
    public static int CoinAward(LevelScore score, int soldierValue, int level, int levelsUnlocked)
    {
        int coins = 5 * score.HeadShots + 5 * score.InfantryUnitsKilled + soldierValue * score.SoldiersKilled + 10 * score.HelisDestroyed;
        if (level >= levelsUnlocked) coins += 5 * level + 20;
        return coins;
    }

    /// <summary>The award as <see cref="CoinAward(LevelScore, int, int, int)"/> with the stored "levels_unlocked".</summary>
    public static int CoinAward(PrefStore prefs, LevelScore score, int soldierValue, int level) =>
        CoinAward(score, soldierValue, level, prefs.GetInt(PrefKeys.LevelsUnlocked, 0));

    /// <summary>A victory doubles the award (through a float, as the award always has).</summary>
    public static int Doubled(int award) => (int)(award * 2f);

    /// <summary>Both outcomes mark the two tutorials done.</summary>
    public static void MarkTutorialsDone(PrefStore prefs)
    {
        prefs.SetInt(PrefKeys.TutFirstLevel, 1);
        prefs.SetInt(PrefKeys.TutSecondLevel, 1);
    }

    /// <summary>
    /// A won level: credits the doubled <paramref name="award"/>, opens the next level when
    /// <paramref name="level"/> was the newest open one, and counts the victory for the armour.
    /// </summary>
    public static VictoryRewards CreditVictory(PrefStore prefs, int award, int level)
    {
        int credited = Doubled(award);
        CoinPurse.Credit(prefs, credited);
        bool unlocked = UnlockNext(prefs, level);
        bool raised = CountVictoryForArmour(prefs, out int running);
        return new VictoryRewards(credited, unlocked, running, raised);
    }

    /// <summary>Opens the next level when <paramref name="level"/> is the newest open one (or beyond).</summary>
    public static bool UnlockNext(PrefStore prefs, int level)
    {
        int unlocked = prefs.GetInt(PrefKeys.LevelsUnlocked, 0);
        if (level < unlocked) return false;
        prefs.SetInt(PrefKeys.LevelsUnlocked, unlocked + 1);
        return true;
    }

    /// <summary>Stores one more victory; on every sixth stored count the armour rises by a tenth.</summary>
    public static bool CountVictoryForArmour(PrefStore prefs, out int running)
    {
        running = prefs.GetInt(PrefKeys.RunningLevel, 1) + 1;
        prefs.SetInt(PrefKeys.RunningLevel, running);
        if (running % ArmourRaiseEvery != 0) return false;
        float armour = prefs.GetFloat(PrefKeys.PlayerArmour, DefaultArmour);
        prefs.SetFloat(PrefKeys.PlayerArmour, armour + armour * 0.1f);
        return true;
    }

    /// <summary>True when level <paramref name="level"/> has a gift panel and its gift weapon is not owned yet.</summary>
    public static bool GiftApplies(PrefStore prefs, int level, bool levelHasGiftPanel) =>
        levelHasGiftPanel && !prefs.HasKey(PrefKeys.GiftWeapon(level));

    /// <summary>Watching the double-coins video credits the credited award once more; the new total is returned.</summary>
    public static int CreditDoubling(PrefStore prefs, int credited)
    {
        CoinPurse.Credit(prefs, credited);
        return credited * 2;
    }

    /// <summary>Sharing credits <paramref name="reward"/>; the award shown grows by as much.</summary>
    public static int CreditShare(PrefStore prefs, int award, int reward)
    {
        CoinPurse.Credit(prefs, reward);
        return award + reward;
    }
}

namespace Keldrun.Game.Platform;

/// <summary>
/// Rewarded videos as the offers reach them: a component on the ads object plays the video of
/// the asked kind and, once the player has watched it, completes the target it was given.
/// Without an ads object, or without this component on it, no video is asked for.
/// </summary>
public interface IRewardedVideo
{
    /// <summary>The victory video (double coins at level end, ammunition refill).</summary>
    void ShowRewardVideoAd_Victory(IRewardTarget target);

    /// <summary>The not-enough-coins video (coin gift, unlocks).</summary>
    void ShowRewardVideoAd_NotEnoughCoins(IRewardTarget target);
}

/// <summary>What a watched video rewards; called once per watched video.</summary>
public interface IRewardTarget
{
    void VideoAdCompleted();

    /// <summary>An AdMob video closed before its reward while this was the target.</summary>
    void MakeEnemiesAllowAttack() { }
}

using Keldrun.Engine.Core;

namespace Keldrun.Game.Platform;

/// <summary>
/// Stands in for the ad networks' rewarded videos: keeps each request and grants the reward
/// only when told that the video was watched (<see cref="CompleteLast"/>).
/// </summary>
public sealed class RecordingRewardedVideo : Component, IRewardedVideo
{
    public readonly record struct Request(string Kind, IRewardTarget Target);

    public List<Request> Requests { get; } = new();

    public void ShowRewardVideoAd_Victory(IRewardTarget target) => Requests.Add(new Request("Victory", target));

    public void ShowRewardVideoAd_NotEnoughCoins(IRewardTarget target) => Requests.Add(new Request("NotEnoughCoins", target));

    /// <summary>The player watched the last requested video to its end.</summary>
    public void CompleteLast()
    {
        if (Requests.Count > 0) Requests[^1].Target.VideoAdCompleted();
    }
}

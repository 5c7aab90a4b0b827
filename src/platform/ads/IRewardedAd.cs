namespace BuildSite.Platform;

/// <summary>A loaded mobile-ads rewarded video. <paramref name="userRewardEarnedCallback"/> runs only when the video was watched up to its reward time.</summary>
public interface IRewardedAd : IFullScreenAd
{
    void Show(Action<Reward> userRewardEarnedCallback);

    /// <summary>The reward this ad offers.</summary>
    Reward GetRewardItem();
}

namespace BuildSite.Platform;

/// <summary>A loaded mobile-ads rewarded interstitial; the reward callback runs only after a watch up to the reward time.</summary>
public interface IRewardedInterstitialAd : IFullScreenAd
{
    void Show(Action<Reward> userRewardEarnedCallback);

    Reward GetRewardItem();
}

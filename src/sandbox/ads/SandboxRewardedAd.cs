using BuildSite.Platform;

namespace BuildSite.Sandbox.Ads;

/// <summary>A rewarded video or rewarded interstitial; both grant their reward only after a watch up to the reward time.</summary>
internal sealed class SandboxRewardedAd : SandboxFullScreenAd, IRewardedAd, IRewardedInterstitialAd
{
    public SandboxRewardedAd(SandboxMobileAds network, SandboxAdFormat format, string unitId, ResponseInfo response, long valueMicros)
        : base(network, format, unitId, response, valueMicros)
    {
        var f = network.Settings.Format(format);
        RewardItem = new Reward(f.RewardType, f.RewardAmount);
    }

    public Reward RewardItem { get; }

    public Reward GetRewardItem() => RewardItem;

    public void Show(Action<Reward> userRewardEarnedCallback)
    {
        ArgumentNullException.ThrowIfNull(userRewardEarnedCallback);
        ShowCore(userRewardEarnedCallback, RewardItem);
    }
}

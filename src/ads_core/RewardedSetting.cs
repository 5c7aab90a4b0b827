namespace BuildSite.Game.AdsCore;

/// <summary>Lifetimes in minutes of a loaded AdMob rewarded video and rewarded interstitial. A member absent from the remote text keeps the default here.</summary>
public sealed class RewardedSetting
{
    public double rewardedVDRefreshRate = 60;
    public double rewardedInterRefreshRate = 60;
}

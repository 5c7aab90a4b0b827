namespace BuildSite.Game.AdsCore;

/// <summary>The ad format an orchestrator decision is about.</summary>
public enum AdFormat
{
    Startup,
    AppOpen,
    Interstitial,
    Banner,
    Rectangle,
    Rewarded,
    RewardedInterstitial,
}

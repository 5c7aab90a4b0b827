namespace BuildSite.Sandbox.Ads;

/// <summary>The ad formats the sandbox networks serve; each has its own fill, latency, revenue and length settings.</summary>
public enum SandboxAdFormat
{
    Banner,
    MediumRectangle,
    Interstitial,
    Rewarded,
    RewardedInterstitial,
    AppOpen,
}

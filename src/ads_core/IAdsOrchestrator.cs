using BuildSite.Platform;

namespace BuildSite.Game.AdsCore;

/// <summary>
/// The ads orchestrator as the layers under it see it: the covers the back-ends take down when an ad ends, the
/// reloads and the cool-down reset they ask for after one, the first-banner hand-over, and the controller that
/// samples the revenue events. The orchestrator registers itself in <see cref="AdsOrchestrator"/>.
/// </summary>
public interface IAdsOrchestrator
{
    bool IsDestroyed { get; }

    /// <summary>Full-screen cover while a launch app-open ad is fetched or shown.</summary>
    SceneObject? LoadingScreen { get; }

    SceneObject? RewardedVideoAdLoadingScreen { get; }

    SceneObject? interstitialAdLoadingScreen { get; }

    /// <summary>The first banner of the run has been requested (the one that follows the launch app-open ad).</summary>
    bool isshownFirstTime { get; set; }

    /// <summary>Decides which revenue events go out; null until the orchestrator has one.</summary>
    APFExecutionController? executionController { get; }

    void ShowBannerAd();

    void LoadInterstitialAd();

    void LoadRewardedVideoAd();

    void ResetInterAdCoolTime(string abc);
}

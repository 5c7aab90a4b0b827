using BuildSite.Game.AdsAdmob;
using BuildSite.Game.AdsCore;
using BuildSite.Game.AdsMax;
using BuildSite.Platform;

namespace BuildSite.Game.Ads;

// The calls into the two back-ends, each a no-op (or false) while its back-end is absent.
public sealed partial class AdsPlugin
{
    private static MaxAdsPlugin? Max => MaxAdsPlugin.Instance;
    private static AdmobMediationWrapper? Admob => AdmobMediationWrapper.Instance;

    private static bool MaxExists => Max is not null;
    private bool MaxSdkInitialized => World.GetService<IMaxSdk>()?.IsInitialized() == true;
    private static bool MaxInterstitialReady => Max?.isInterstitialAvailable() == true;
    private static bool MaxRewardedReady => Max?.isMAXRewardedAdAvailable() == true;
    private static void MaxInit(Action onInitialised) => Max?.InitMax(onInitialised);
    private static void MaxStartSdk() => Max?.StartSDK();
    private static void MaxLaunchTestSuite() => Max?.LaunchTestSuit();
    private static void MaxCreateBanner(Action loaded, Action failed) => Max?.CreateBanner(loaded, failed);
    private static void MaxHideBanner() => Max?.hideBanner();
    private static void MaxDestroyBanner() => Max?.DestroyBanner();
    private static void MaxCreateRect(Action loaded, Action failed) => Max?.createRectAd(loaded, failed);
    private static void MaxShowRect() => Max?.ShowRectBanner();
    private static void MaxHideRect() => Max?.HideRectBanner();
    private static void MaxDestroyRect() => Max?.DestroyRectBanner();
    private static void MaxLoadRewarded(Action failed) => Max?.LoadRewardedAd(failed);
    private static void MaxShowRewarded(Action<string, bool> close, Action showFailed) => Max?.ShowRrewardedVideo(close, showFailed);
    private static void MaxLoadInterstitial(Action failed) => Max?.LoadInterstitialAd(failed);
    private static void MaxShowInterstitial(Action<string> dismissed, AdsPlacement placement, Action showFailed) =>
        Max?.ShowInterstitial(dismissed, placement, showFailed);
    private static void MaxAppOpenLoad(bool showOnLoad, Action? failed) => MaxAppOpenAdManager.Instance.LoadAd(showOnLoad, failed);
    private static void MaxAppOpenShow(Action failed) => MaxAppOpenAdManager.Instance.ShowMaxAppOpenAd(failed);

    private static bool AdmobExists => Admob is not null;
    private static void AdmobInit(Action onInitialised) => Admob?.InitiliazePluginwhenMax(onInitialised);
    private void AdmobOpenAdInspector() => World.GetService<IMobileAds>()?.OpenAdInspector(_ => { });
    private static void AdmobLoadBanner() => Admob?.LoadAdaptiveBannereAd();
    private static void AdmobShowBanner() => Admob?.ShowBannerAd();
    private static void AdmobHideBanner() => Admob?.HideBannerAd();
    private static void AdmobDestroyBanner() => Admob?.DestroyBannerAd();
    private static void AdmobLoadRect() => Admob?.LoadRectangleAd();
    private static void AdmobShowRect() => Admob?.ShowRectAd();
    private static void AdmobHideRect() => Admob?.HideRectAd();
    private static void AdmobDestroyRect() => Admob?.DestroyRectAd();
    private static void AdmobChangeOrientation(ScreenOrientation orientation, AdPosition banner, AdPosition rect) =>
        Admob?.ChangeGamePlayOrientation(orientation, banner, rect);

    private static void AdmobLoadRewarded(string unit, Action? status)
    {
        if (Admob is { } admob) admob.LoadRewardedVideoAd(unit, status);
        else status?.Invoke();
    }

    private static bool AdmobRewardedAvailable(string unit) => Admob?.IsRewardedVideoAdAvailable(unit) == true;
    private static void AdmobShowRewardedAfterLoading(string unit, Action<string, bool> close) => Admob?.ShowRewardedVideoAfterLoading(unit, close);
    private static void AdmobLoadRewardedInterstitial(string unit) => Admob?.LoadRewardedInterstitialAd(unit);
    private static void AdmobShowRewardedInterstitial(string unit, Action<string, Reward?, bool> callback) => Admob?.ShowRewardedInterAd(unit, callback);
    private static bool AdmobRewardedInterstitialAvailable() => Admob?.isRewadedInterAdAvailable() == true;
    private static bool AdmobInterstitialAvailable(string unit, bool any) => Admob?.IsInterstitialAdAvailable(unit, any) == true;
    private static void AdmobLoadInterstitial(string unit) => Admob?.LoadInterstitialAd(unit);
    private static void AdmobShowInterstitial(string unit, Action<string> close) => Admob?.showInterstitialAd(unit, close);
    private static void AdmobShowInterstitialAfterLoading(string unit, Action<string> close) => Admob?.showInterstitialAd(unit, close, true);
    private static void AdmobLoadStaticInterstitial() => Admob?.LoadStaticInterstitialAd();
    private static void AdmobShowStaticInterstitial(Action<string> close) => Admob?.showStaticInterstitialAd(close);
    private static void AdmobAppOpenLoad(string unit, bool showOnLoad, Action? failed) => AppOpenAdManager.Instance.LoadAd(unit, showOnLoad, failed);
    private static void AdmobAppOpenShow(Action failed) => AppOpenAdManager.Instance.ShowAdmobAppOpenAd(failed);

    private void RefreshCrossPromotionImages() { }

    // What the back-ends and the remote client see of the orchestrator (its covers and the first-banner flag are
    // scene data, so fields).
    SceneObject? IAdsOrchestrator.LoadingScreen => LoadingScreen;
    SceneObject? IAdsOrchestrator.RewardedVideoAdLoadingScreen => RewardedVideoAdLoadingScreen;
    SceneObject? IAdsOrchestrator.interstitialAdLoadingScreen => interstitialAdLoadingScreen;
    APFExecutionController? IAdsOrchestrator.executionController => executionController;
    bool IAdsOrchestrator.isshownFirstTime { get => isshownFirstTime; set => isshownFirstTime = value; }
}

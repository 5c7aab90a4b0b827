using BuildSite.Platform;

namespace BuildSite.Game;

// The calls into the two back-ends, each a no-op (or false) while its back-end is absent.
public sealed partial class AdsPlugin
{
    private bool MaxExists => false;
    private bool MaxSdkInitialized => false;
    private bool MaxInterstitialReady => false;
    private bool MaxRewardedReady => false;
    private void MaxInit(Action onInitialised) { }
    private void MaxStartSdk() { }
    private void MaxLaunchTestSuite() { }
    private void MaxCreateBanner(Action loaded, Action failed) { }
    private void MaxHideBanner() { }
    private void MaxDestroyBanner() { }
    private void MaxCreateRect(Action loaded, Action failed) { }
    private void MaxShowRect() { }
    private void MaxHideRect() { }
    private void MaxDestroyRect() { }
    private void MaxLoadRewarded(Action failed) { }
    private void MaxShowRewarded(Action<string, bool> close, Action showFailed) { }
    private void MaxLoadInterstitial(Action failed) { }
    private void MaxShowInterstitial(Action<string> dismissed, AdsPlacement placement, Action showFailed) { }
    private void MaxAppOpenLoad(bool showOnLoad, Action? failed) { }
    private void MaxAppOpenShow(Action failed) { }

    private bool AdmobExists => false;
    private void AdmobInit(Action onInitialised) { }
    private void AdmobOpenAdInspector() { }
    private void AdmobLoadBanner() { }
    private void AdmobShowBanner() { }
    private void AdmobHideBanner() { }
    private void AdmobDestroyBanner() { }
    private void AdmobLoadRect() { }
    private void AdmobShowRect() { }
    private void AdmobHideRect() { }
    private void AdmobDestroyRect() { }
    private void AdmobChangeOrientation(ScreenOrientation orientation, AdPosition banner, AdPosition rect) { }
    private void AdmobLoadRewarded(string unit, Action? status) { }
    private bool AdmobRewardedAvailable(string unit) => false;
    private void AdmobShowRewardedAfterLoading(string unit, Action<string, bool> close) { }
    private void AdmobLoadRewardedInterstitial(string unit) { }
    private void AdmobShowRewardedInterstitial(string unit, Action<string, Reward, bool> callback) { }
    private bool AdmobRewardedInterstitialAvailable() => false;
    private bool AdmobInterstitialAvailable(string unit, bool any) => false;
    private void AdmobLoadInterstitial(string unit) { }
    private void AdmobShowInterstitial(string unit, Action<string> close) { }
    private void AdmobShowInterstitialAfterLoading(string unit, Action<string> close) { }
    private void AdmobLoadStaticInterstitial() { }
    private void AdmobShowStaticInterstitial(Action<string> close) { }
    private void AdmobAppOpenLoad(string unit, bool showOnLoad, Action? failed) { }
    private void AdmobAppOpenShow(Action failed) { }

    private void RefreshCrossPromotionImages() { }
}

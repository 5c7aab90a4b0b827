using System.Globalization;
using BuildSite.Game.AdsBackends;
using BuildSite.Game.AdsCore;
using BuildSite.Platform;

namespace BuildSite.Game.AdsMax;

/// <summary>The MAX banner and rectangle (MREC) views: created, loaded with their retries, shown, hidden and destroyed.</summary>
public sealed partial class MaxAdsPlugin
{
    // ---- banner ----

    public void CreateBanner(Action? onBannerLoaded, Action? onBannerAdLoadFailed)
    {
        if (!SdkReady) return;
        CancelCall(nameof(LoadFailedBanner));
        onMAXBannerAdLoadedEvent = onBannerLoaded;
        onMAXBannerAdLoadFailedEvent = onBannerAdLoadFailed;
        InitializeBannerAds();
        ShouldHideBannerAd = false;
        var unit = Ids.Max_bannerAdUnitId;
        Sdk!.ShowBanner(unit);
        Sdk.StartBannerAutoRefresh(unit);
    }

    public void InitializeBannerAds()
    {
        if (!SdkReady || isBannerInitlize) return;
        isBannerInitlize = true;
        var sdk = Sdk!;
        var unit = Ids.Max_bannerAdUnitId;
        sdk.CreateBanner(unit, MediationSettings.Max_bannerPosition);
        _bannerCreated = true;
        var setting = AdBackends.Banner;
        if (setting.bannerBgBar) sdk.SetBannerBackgroundColor(unit, new Color(0, 0, 0, 1));
        if (setting.EnableMaxAdaptive) sdk.SetBannerExtraParameter(unit, "adaptive_banner", "true");
        sdk.Banner.OnAdLoadedEvent += OnBannerAdLoadedEvent;
        sdk.Banner.OnAdLoadFailedEvent += OnBannerAdLoadFailedEvent;
        sdk.Banner.OnAdClickedEvent += OnBannerAdClickedEvent;
        sdk.Banner.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;
        sdk.Banner.OnAdExpandedEvent += OnAdExpandedEvent;
        sdk.Banner.OnAdCollapsedEvent += OnAdCollapsedEvent;
    }

    private void OnBannerAdLoadedEvent(string adUnitId, MaxAdInfo info)
    {
        // A banner that loads on its retry was hidden by the failure; it shows before the AdMob stand-in goes.
        if (!ShouldHideBannerAd) Sdk?.ShowBanner(adUnitId);
        onMAXBannerAdLoadedEvent?.Invoke();
        CancelCall(nameof(LoadFailedBanner));
    }

    private void OnBannerAdLoadFailedEvent(string adUnitId, MaxErrorInfo error)
    {
        AdBackends.Log(LogTag + "banner failed to load: " + error);
        if (!FailOvers.enableBannerFailOverLogic || ShouldHideBannerAd) return;
        onMAXBannerAdLoadFailedEvent?.Invoke();
        Sdk?.HideBanner(adUnitId);
        Sdk?.StopBannerAutoRefresh(adUnitId);
        CallLater(nameof(LoadFailedBanner), RefreshSeconds(AdBackends.Banner.bannerRefreshRate));
    }

    private static double RefreshSeconds(double s) => double.IsFinite(s) && s > 0 ? s : 0;

    public void LoadFailedBanner()
    {
        if (ShouldHideBannerAd)
        {
            AdBackends.Log("MaxAdsPlugin: LoadFailedBanner  ShouldHideBannerAd is true");
            return;
        }
        if (!SdkReady) return;
        var unit = Ids.Max_bannerAdUnitId;
        Sdk!.LoadBanner(unit);
        Sdk.StartBannerAutoRefresh(unit);
    }

    private void OnBannerAdClickedEvent(string adUnitId, MaxAdInfo info) => MediationSettings.shouldShowOpenAd = false;

    private void OnAdExpandedEvent(string adUnitId, MaxAdInfo info) => AdBackends.Log(LogTag + "ad expanded: " + adUnitId);

    private void OnAdCollapsedEvent(string adUnitId, MaxAdInfo info) => AdBackends.Log(LogTag + "ad collapsed: " + adUnitId);

    public void hideBanner()
    {
        if (!SdkReady) return;
        ShouldHideBannerAd = true;
        if (_bannerCreated) Sdk!.HideBanner(Ids.Max_bannerAdUnitId);
    }

    public void DestroyBanner()
    {
        if (!SdkReady) return;
        if (_bannerCreated) Sdk!.DestroyBanner(Ids.Max_bannerAdUnitId);
        _bannerCreated = false;
        isBannerInitlize = false;
        ShouldHideBannerAd = false;
        var sdk = Sdk!;
        // Unsubscribed with the banner, so that a banner created again does not hear its events twice.
        sdk.Banner.OnAdLoadedEvent -= OnBannerAdLoadedEvent;
        sdk.Banner.OnAdLoadFailedEvent -= OnBannerAdLoadFailedEvent;
        sdk.Banner.OnAdClickedEvent -= OnBannerAdClickedEvent;
        sdk.Banner.OnAdRevenuePaidEvent -= OnAdRevenuePaidEvent;
        sdk.Banner.OnAdExpandedEvent -= OnAdExpandedEvent;
        sdk.Banner.OnAdCollapsedEvent -= OnAdCollapsedEvent;
    }

    /// <summary>
    /// Where the banner the game asked for sits on screen, loading or shown, or none once hidden or destroyed:
    /// the screens keep clear of it before it has even loaded.
    /// </summary>
    public Rect? BannerPlace => SdkReady && _bannerCreated && !ShouldHideBannerAd ? Place(Sdk!.GetBannerLayout(Ids.Max_bannerAdUnitId)) : null;

    /// <summary>Where the MREC the game asked for sits on screen, loading or shown, or none.</summary>
    public Rect? RectPlace => SdkReady && _mrecCreated && !ShouldHideMrecAd ? Place(Sdk!.GetMRecLayout(Ids.Max_rectAdUnitId)) : null;

    private static Rect? Place(Rect r) => r.Width > 0 && r.Height > 0 ? r : null;

    // ---- MREC ----

    public void createRectAd(Action? onMrecLoaded, Action? onMrecAdLoadFailed)
    {
        if (!SdkReady) return;
        CancelCall(nameof(LoadFailedMrec));
        onMAXMRECAdLoadedEvent = onMrecLoaded;
        onMAXMRECAdLoadFailedEvent = onMrecAdLoadFailed;
        InitializeMrecAds();
        ShouldHideMrecAd = false;
        var sdk = Sdk!;
        var unit = Ids.Max_rectAdUnitId;
        // Created anew at every call; the one before goes first.
        if (_mrecCreated) sdk.DestroyMRec(unit);
        sdk.CreateMRec(unit, MediationSettings.Max_rectbannerPosition);
        _mrecCreated = true;
        sdk.ShowMRec(unit);
        sdk.StartMRecAutoRefresh(unit);
    }

    public void InitializeMrecAds()
    {
        if (!SdkReady || isMrecInit) return;
        isMrecInit = true;
        var sdk = Sdk!;
        sdk.MRec.OnAdLoadedEvent += OnMRecAdLoadedEvent;
        sdk.MRec.OnAdLoadFailedEvent += OnMRecAdLoadFailedEvent;
        sdk.MRec.OnAdClickedEvent += OnMRecAdClickedEvent;
        sdk.MRec.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;
        sdk.MRec.OnAdExpandedEvent += OnAdExpandedEvent;
        sdk.MRec.OnAdCollapsedEvent += OnAdCollapsedEvent;
    }

    private void OnMRecAdLoadedEvent(string adUnitId, MaxAdInfo info)
    {
        if (!ShouldHideMrecAd)
        {
            // As for the banner: an MREC that loads on its retry shows before the AdMob stand-in goes.
            Sdk?.ShowMRec(adUnitId);
            onMAXMRECAdLoadedEvent?.Invoke();
        }
        CancelCall(nameof(LoadFailedMrec));
    }

    private void OnMRecAdLoadFailedEvent(string adUnitId, MaxErrorInfo error)
    {
        AdBackends.Log(LogTag + "MREC failed to load: " + error);
        if (!FailOvers.enableMRECFailOverLogic || ShouldHideMrecAd) return;
        onMAXMRECAdLoadFailedEvent?.Invoke();
        Sdk?.HideMRec(adUnitId);
        Sdk?.StopMRecAutoRefresh(adUnitId);
        CallLater(nameof(LoadFailedMrec), RefreshSeconds(AdBackends.Banner.rectangleRefreshRate));
    }

    public void LoadFailedMrec()
    {
        if (ShouldHideMrecAd)
        {
            AdBackends.Log("MaxAdsPlugin: LoadFailedMrec  ShouldHideMrecAd is true");
            return;
        }
        if (!SdkReady) return;
        var unit = Ids.Max_rectAdUnitId;
        Sdk!.LoadMRec(unit);
        Sdk.StartMRecAutoRefresh(unit);
    }

    private void OnMRecAdClickedEvent(string adUnitId, MaxAdInfo info) => AdBackends.Log(LogTag + "MREC clicked: " + adUnitId);

    public void ShowRectBanner()
    {
        if (!SdkReady) return;
        ShouldHideMrecAd = false;
        if (_mrecCreated) Sdk!.ShowMRec(Ids.Max_rectAdUnitId);
    }

    public void HideRectBanner()
    {
        if (!SdkReady) return;
        ShouldHideMrecAd = true;
        if (_mrecCreated) Sdk!.HideMRec(Ids.Max_rectAdUnitId);
    }

    public void DestroyRectBanner()
    {
        if (!SdkReady) return;
        if (_mrecCreated) Sdk!.DestroyMRec(Ids.Max_rectAdUnitId);
        _mrecCreated = false;
        ShouldHideMrecAd = false;
        if (!isMrecInit) return;
        isMrecInit = false;
        var sdk = Sdk!;
        sdk.MRec.OnAdLoadedEvent -= OnMRecAdLoadedEvent;
        sdk.MRec.OnAdLoadFailedEvent -= OnMRecAdLoadFailedEvent;
        sdk.MRec.OnAdClickedEvent -= OnMRecAdClickedEvent;
        sdk.MRec.OnAdRevenuePaidEvent -= OnAdRevenuePaidEvent;
        sdk.MRec.OnAdExpandedEvent -= OnAdExpandedEvent;
        sdk.MRec.OnAdCollapsedEvent -= OnAdCollapsedEvent;
    }
}

using System.Globalization;
using BuildSite.Game.AdsBackends;
using BuildSite.Game.AdsCore;
using BuildSite.Platform;

namespace BuildSite.Game.AdsAdmob;

/// <summary>
/// One AdMob banner slot's view: one unit id, size and position for its whole life (a new id, size or position
/// means a new manager). It loads, shows and hides the view, counts a loaded banner stale after its refresh
/// interval so that the next show reloads it, and reports the revenue of its impressions.
/// </summary>
public sealed class BannerAdManager
{
    public string TAG = "BannerAdManager";
    public IBannerView? adView;
    public bool adHideDuringPause;
    public bool adShouldHide;
    public bool isShowingAd;
    public bool isAdFailed;
    public string adUnitId;
    public AdSize adSize;
    public AdPosition adPosition;
    public string loadedAdSourceName = "adnetwork";
    public string adFormat;
    public TimeSpan TIMEOUT;
    public DateTime _expireTime = DateTime.MinValue;

    private readonly World? _world;

    public BannerAdManager(World? world, string adUnitId, AdSize adSize, AdPosition adPosition)
    {
        _world = world;
        this.adUnitId = adUnitId ?? "";
        this.adSize = adSize;
        this.adPosition = adPosition;
        var ids = AdBackends.Ids;
        var banner = AdBackends.Banner;
        if (this.adUnitId == ids.rectangleAdUnitId || this.adUnitId == ids.rectangleSTDId)
        {
            adFormat = "MediumRectangle";
            TIMEOUT = Seconds(banner.rectangleRefreshRate);
        }
        else if (this.adUnitId == ids.adaptiveBannerAdUnitId || this.adUnitId == ids.adaptiveBannerSTDId)
        {
            adFormat = "Banner";
            TIMEOUT = Seconds(banner.bannerRefreshRate);
        }
        else
        {
            adFormat = "Unknown";
            TIMEOUT = TimeSpan.Zero;
        }
        ClearFlags();
    }

    public bool IsShowingBannerAd { get => isShowingAd; set => isShowingAd = value; }
    public bool ShouldHideBannerAd { get => adShouldHide; set => adShouldHide = value; }
    public bool IsFailedBannerAd { get => isAdFailed; set => isAdFailed = value; }

    /// <summary>The banner is stale: now is past the end of its refresh interval (always, before a first load).</summary>
    public bool ShouldRefreshBannerAd => AdBackends.Now(_world) > _expireTime;

    private static TimeSpan Seconds(double s) =>
        double.IsFinite(s) && s > 0 ? TimeSpan.FromSeconds(Math.Min(s, TimeSpan.MaxValue.TotalSeconds / 2)) : TimeSpan.Zero;

    private static bool Initialized => MediationSettings.adsPluginInitialized;

    private IMobileAds? Sdk => _world?.GetService<IMobileAds>();

    public IBannerView? GetBanner() => adView;

    public AdRequest CreateAdRequest() => AdBackends.NewRequest();

    public void LoadBannerAd()
    {
        if (!Initialized) return;
        if (Sdk is not { } sdk)
        {
            AdBackends.Log(TAG + ": LoadBannerAd(): no mobile-ads network");
            return;
        }
        if (adView is not null) DestroyBannerAd();
        adView = sdk.CreateBannerView(adUnitId, adSize, adPosition);
        OnEnableBanner();
        AdBackends.Log(TAG + ": LoadBannerAd(): loading " + adFormat + " " + adUnitId);
        adView.LoadAd(CreateAdRequest());
    }

    public void ShowAd()
    {
        if (!Initialized) return;
        adHideDuringPause = false;
        adShouldHide = false;
        if (adView is null || isAdFailed || ShouldRefreshBannerAd)
        {
            LoadBannerAd();
            return;
        }
        adView.Show();
        isShowingAd = true;
    }

    public void HideAd()
    {
        adShouldHide = true;
        adView?.Hide();
        isShowingAd = false;
    }

    public void ManageBannerAdOnAppPause(bool paused)
    {
        if (!Initialized) return;
        if (paused)
        {
            if (isShowingAd || !adShouldHide) adHideDuringPause = true;
            HideAd();
        }
        else if (adHideDuringPause)
        {
            adHideDuringPause = false;
            ShowAd();
        }
    }

    public void DestroyBannerAd()
    {
        ClearFlags();
        var view = adView;
        if (view is null) return;
        Unsubscribe(view);
        view.Destroy();
        adView = null;
    }

    public void OnEnableBanner()
    {
        ClearFlags();
        if (adView is { } view) Subscribe(view);
    }

    public void OnDisableBanner()
    {
        ClearFlags();
        if (adView is { } view) Unsubscribe(view);
    }

    private void ClearFlags()
    {
        adHideDuringPause = false;
        adShouldHide = false;
        isShowingAd = false;
        isAdFailed = false;
    }

    private void Subscribe(IBannerView view)
    {
        view.OnBannerAdLoaded += BannerOnAdLoaded;
        view.OnBannerAdLoadFailed += BannerOnAdFailedToLoad;
        view.OnAdPaid += BannerOnPaidEvent;
        view.OnAdImpressionRecorded += BannerOnAdRecordImpression;
        view.OnAdClicked += BannerOnAdCliked;
        view.OnAdFullScreenContentOpened += BannerOnAdOpening;
        view.OnAdFullScreenContentClosed += BannerOnAdClosed;
    }

    private void Unsubscribe(IBannerView view)
    {
        view.OnBannerAdLoaded -= BannerOnAdLoaded;
        view.OnBannerAdLoadFailed -= BannerOnAdFailedToLoad;
        view.OnAdPaid -= BannerOnPaidEvent;
        view.OnAdImpressionRecorded -= BannerOnAdRecordImpression;
        view.OnAdClicked -= BannerOnAdCliked;
        view.OnAdFullScreenContentOpened -= BannerOnAdOpening;
        view.OnAdFullScreenContentClosed -= BannerOnAdClosed;
    }

    // ---- view events ----

    public void BannerOnAdLoaded()
    {
        isShowingAd = true;
        isAdFailed = false;
        var now = AdBackends.Now(_world);
        _expireTime = TIMEOUT >= DateTime.MaxValue - now ? DateTime.MaxValue : now + TIMEOUT;
        loadedAdSourceName = ReadAdSourceName();
        AdBackends.Log(TAG + ": BannerOnAdLoaded(): " + adFormat + " " + adUnitId + " from " + loadedAdSourceName);
        // A hide asked for while the banner was loading wins.
        if (adShouldHide) HideAd();
    }

    private string ReadAdSourceName()
    {
        var view = adView;
        if (view is null) return "adnetwork";
        try
        {
            var info = view.GetResponseInfo();
            var adapter = info?.GetLoadedAdapterResponseInfo();
            if (info is null || adapter is null) return "";
            return adapter.AdSourceName ?? throw new InvalidOperationException("the filling adapter names no ad source");
        }
        catch (Exception e)
        {
            AdBackends.Log(TAG + ": BannerOnAdLoaded(): could not read the ad source: " + e.Message);
            _world?.GetService<IFirebaseAnalytics>()?.LogEvent("BannerOnAdLoaded_Exception");
            return "adnetwork";
        }
    }

    public void BannerOnAdFailedToLoad(LoadAdError error)
    {
        isAdFailed = true;
        AdBackends.Log(TAG + ": BannerOnAdFailedToLoad(): " + adFormat + " " + adUnitId + ": " + error.GetMessage());
    }

    public void BannerOnPaidEvent(AdValue value)
    {
        var revenue = value.Value / 1_000_000.0;
        AdBackends.Log(string.Create(CultureInfo.InvariantCulture, $"{TAG}: BannerOnPaidEvent(): {adFormat} {adUnitId} {revenue} {value.CurrencyCode}"));
        AdBackends.Revenue(_world)?.LogAdmobAdRevenue(loadedAdSourceName, adUnitId, adFormat, value.CurrencyCode, revenue, "");
    }

    public void BannerOnAdRecordImpression() => isShowingAd = true;

    public void BannerOnAdCliked() => MediationSettings.shouldShowOpenAd = false;

    public void BannerOnAdOpening() => MediationSettings.shouldShowOpenAd = false;

    public void BannerOnAdClosed() => AdBackends.Log(TAG + ": BannerOnAdClosed()");
}

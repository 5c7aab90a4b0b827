using System.Globalization;
using BuildSite.Game.AdsBackends;
using BuildSite.Game.AdsCore;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.AdsAdmob;

/// <summary>
/// The AdMob app-open ad, loaded at launch and on the return from the background, shown the moment it loads or
/// when the launch sequence asks, and good for four hours after its load. It keeps the orchestrator's full-screen
/// cover, the first banner of the run and the interstitial restriction after an app-open ad in step with the ad.
/// One instance for the world (in its <see cref="GameState"/>); the AdMob wrapper tells it which world's network to use.
/// </summary>
public sealed class AppOpenAdManager : IFullScreenAdHandlers
{
    // The values behind the class-level names below: one set per world, in its GameState.
    internal sealed class ClassState
    {
        public AppOpenAdManager? instance;
    }

    private static ClassState Own => GameState.Current.AppOpenAdManager;

    public static AppOpenAdManager? instance { get => Own.instance; set => Own.instance = value; }

    /// <summary>How long a loaded app-open ad may be shown.</summary>
    public static TimeSpan Lifetime => AdBackends.AppOpenLifetime;

    public string TAG = "AppOpenAdManager";
    public DateTime _expireTime;
    public IAppOpenAd? openAd;
    public string adUnitId = "";
    public bool isLoading;
    public bool isShowingAd;
    public Action? onAppOpenLoadFailed;
    public Action? onAppOpenAdFailedToShow;
    public string loadedAdSourceName = "";

    private World? _world;
    private int _loadNumber;

    private AppOpenAdManager()
    {
        _expireTime = AdBackends.Now(null);
    }

    public static AppOpenAdManager Instance => instance ??= new AppOpenAdManager();

    /// <summary>The world whose mobile-ads network, clock and revenue events this manager uses.</summary>
    public void Attach(World world)
    {
        if (ReferenceEquals(_world, world)) return;
        _world = world;
        _expireTime = Now;
    }

    private DateTime Now => AdBackends.Now(_world);

    private IMobileAds? Sdk => _world?.GetService<IMobileAds>();

    private static void HideCover() => AdBackends.Hide(AdBackends.Orchestrator?.LoadingScreen);

    private static void ShowCover() => AdBackends.Show(AdBackends.Orchestrator?.LoadingScreen);

    /// <summary>A held ad, no load in flight, showable, and within its four hours.</summary>
    public bool IsAdAvailable => openAd is not null && !isLoading && openAd.CanShowAd() && Now < _expireTime;

    /// <summary>True when a load was started or a usable ad is already held.</summary>
    public bool LoadAd(string? adUnitID, bool ShowOnLoad, Action? AppOpenLoadFailed)
    {
        if (isShowingAd || isLoading)
        {
            HideCover();
            return false;
        }
        onAppOpenLoadFailed = null;
        if (string.IsNullOrEmpty(adUnitID))
        {
            AdBackends.FirstBannerRule();
            HideCover();
            AdBackends.Log(TAG + ": LoadAd(): the ad unit id may not be empty");
            return false;
        }
        adUnitId = adUnitID;
        if (openAd is not null)
        {
            if (IsAdAvailable)
            {
                AdBackends.Log(TAG + ": LoadAd(): an app-open ad is already loaded");
                if (ShowOnLoad) ShowOpenAdAfterLoad();
                return true;
            }
            DestroyOpenAd();
        }
        CreateOpenAd(ShowOnLoad, AppOpenLoadFailed);
        return true;
    }

    public void CreateOpenAd(bool ShowOnLoad, Action? AppOpenLoadFailed)
    {
        MediationSettings.shouldShowAppOpenOnLoad = ShowOnLoad;
        onAppOpenLoadFailed = AppOpenLoadFailed;
        if (ShowOnLoad) ShowCover();
        else HideCover();
        if (Sdk is not { } sdk)
        {
            AdBackends.Log(TAG + ": CreateOpenAd(): no mobile-ads network");
            HandleOpenAdLoadResponse(null, new LoadAdError(LoadAdError.ErrorCodeInternalError, "no mobile-ads network", null));
            return;
        }
        var number = ++_loadNumber;
        isLoading = true;
        AdBackends.Log(TAG + ": CreateOpenAd(): loading " + adUnitId);
        sdk.LoadAppOpenAd(adUnitId, AdBackends.NewRequest(), (ad, error) =>
        {
            if (number != _loadNumber)
            {
                ad?.Destroy();
                return;
            }
            HandleOpenAdLoadResponse(ad, error);
        });
    }

    /// <summary>Shows the held ad unless one is showing; answers whether it asked.</summary>
    public bool ShowOpenAdAfterLoad()
    {
        if (isShowingAd) return false;
        isShowingAd = true;
        AdBackends.Log(TAG + ": ShowOpenAdAfterLoad(): showing " + adUnitId);
        openAd?.Show();
        return true;
    }

    public void ShowAdmobAppOpenAd(Action? onAdFailedToShow)
    {
        if (isShowingAd) return;
        if (IsAdAvailable)
        {
            onAppOpenAdFailedToShow = onAdFailedToShow;
            isShowingAd = true;
            AdBackends.Log(TAG + ": ShowAdmobAppOpenAd(): showing " + adUnitId);
            openAd!.Show();
            return;
        }
        AdBackends.Log(TAG + ": ShowAdmobAppOpenAd(): no app-open ad available");
        onAdFailedToShow?.Invoke();
    }

    public void HandleOpenAdLoadResponse(IAppOpenAd? ad, LoadAdError? error)
    {
        isLoading = false;
        if (ad is null || error is not null)
        {
            AdBackends.Log(TAG + ": HandleOpenAdLoadResponse(): load failed for " + adUnitId + ": " + (error?.GetMessage() ?? "no ad"));
            HideCover();
            MediationSettings.shouldShowAppOpenOnLoad = false;
            var failed = onAppOpenLoadFailed;
            failed?.Invoke();
            return;
        }
        _expireTime = Now + Lifetime;
        loadedAdSourceName = AdBackends.AdSourceName(ad.GetResponseInfo()) ?? "";
        openAd = ad;
        Subscribe(ad);
        AdBackends.Log(TAG + ": HandleOpenAdLoadResponse(): loaded " + adUnitId + " from " + loadedAdSourceName);
        if (MediationSettings.shouldShowAppOpenOnLoad)
        {
            ShowOpenAdAfterLoad();
            MediationSettings.shouldShowAppOpenOnLoad = false;
        }
        else HideCover();
    }

    public void DestroyOpenAd()
    {
        _loadNumber++;
        var ad = openAd;
        if (ad is not null)
        {
            Unsubscribe(ad);
            ad.Destroy();
            openAd = null;
        }
        HideCover();
        onAppOpenLoadFailed = null;
        onAppOpenAdFailedToShow = null;
        isLoading = false;
        isShowingAd = false;
    }

    private void Subscribe(IAppOpenAd ad) => FullScreenAdEvents.Subscribe(ad, this);

    private void Unsubscribe(IAppOpenAd ad) => FullScreenAdEvents.Unsubscribe(ad, this);

    private static void CopyRestriction() =>
        MediationSettings.RestrictInterAdAfterOpenAd = AdBackends.Restriction.RestrictInterAdAfterOpenAd;

    // ---- ad events ----

    public void OnAdFullScreenContentOpened()
    {
        HideCover();
        CopyRestriction();
        isShowingAd = true;
    }

    public void OnAdImpressionRecorded() => MediationSettings.shouldShowOpenAd = false;

    public void OnAdClicked() => AdBackends.Log(TAG + ": OnAdClicked()");

    public void OnAdFullScreenContentClosed()
    {
        AdBackends.Log(TAG + ": OnAdFullScreenContentClosed()");
        isShowingAd = false;
        MediationSettings.shouldShowAppOpenOnLoad = false;
        MediationSettings.shouldShowOpenAd = false;
        AdBackends.FirstBannerRule();
        CopyRestriction();
        HideCover();
        DestroyOpenAd();
    }

    public void OnAdFullScreenContentFailed(AdError error)
    {
        AdBackends.Log(TAG + ": OnAdFullScreenContentFailed(): " + error.GetMessage());
        isShowingAd = false;
        HideCover();
        var failed = onAppOpenAdFailedToShow;
        // Given up before the caller hears of it, so that whatever the caller starts next is left alone.
        DestroyOpenAd();
        failed?.Invoke();
        // A show that never opened still ends the app-open sequence: the first banner follows.
        AdBackends.FirstBannerRule();
    }

    public void OnAdPaid(AdValue value)
    {
        var revenue = value.Value / 1_000_000.0;
        AdBackends.Log(string.Create(CultureInfo.InvariantCulture, $"{TAG}: OnAdPaid(): {adUnitId} {revenue} {value.CurrencyCode}"));
        AdBackends.Revenue(_world)?.LogAdmobAdRevenue(loadedAdSourceName, adUnitId, "App Open", value.CurrencyCode, revenue, "");
    }
}

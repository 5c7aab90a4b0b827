using System.Globalization;
using BuildSite.Game.AdsBackends;
using BuildSite.Game.AdsCore;
using BuildSite.Platform;

namespace BuildSite.Game.AdsAdmob;

/// <summary>
/// One AdMob interstitial slot: holds at most one loaded interstitial for its unit id, counts it loaded while the
/// network lets it show and its lifetime has not run out, shows it with the caller's close action, reports its
/// revenue and gives it up after it closes (the orchestrator then loads the next one).
/// </summary>
public sealed class InterstitialAdManager : IFullScreenAdHandlers
{
    public string TAG = "InterstitialAdManager";
    public IInterstitialAd? interstitialAd;
    public bool isLoading;
    public bool shouldShowAfterLoading;
    public bool isShowingAd;
    public string adUnitId;
    public Action<string>? onAdCloseAction;
    public Action? onAdFailedToLoadAction;
    public TimeSpan TIMEOUT;
    public DateTime _expireTime;
    public string loadedAdSourceName = "empty";

    private readonly World? _world;
    // Each load carries its number; an answer to an older load that a newer one replaced is dropped.
    private int _loadNumber;

    public InterstitialAdManager(World? world, string adUnitId)
    {
        _world = world;
        this.adUnitId = adUnitId ?? "";
        TIMEOUT = Minutes(MediationSettings.interstitialRefreshRate);
    }

    internal static TimeSpan Minutes(double m) =>
        double.IsFinite(m) && m > 0 ? TimeSpan.FromMinutes(Math.Min(m, 1e9)) : TimeSpan.Zero;

    private static bool AdsOn => MediationSettings.adsPluginInitialized;

    private IMobileAds? Sdk => _world?.GetService<IMobileAds>();

    private DateTime Now => AdBackends.Now(_world);

    public string getAdUnitId() => adUnitId;

    public bool IsInterstitialAdLoading() => isLoading;

    public void ShouldShowAfterLoading(bool shoudShowAfterLoading) => shouldShowAfterLoading = shoudShowAfterLoading;

    public AdRequest CreateAdRequest() => AdBackends.NewRequest();

    /// <summary>Stores the failure action, then loads. <paramref name="FLR"/> has no effect.</summary>
    public void LoadInterstitialAd(string adUnitId, int FLR, Action? onFLRInterstitialFailedToLoad)
    {
        onAdFailedToLoadAction = onFLRInterstitialFailedToLoad;
        LoadInterstitialAd(adUnitId);
    }

    public void LoadInterstitialAd(string adUnitId)
    {
        if (!AdsOn)
        {
            AdBackends.Log(TAG + ": LoadInterstitialAd(): ads are hidden, not loading");
            return;
        }
        if (string.IsNullOrEmpty(adUnitId))
        {
            AdBackends.Log(TAG + ": LoadInterstitialAd(): the ad unit id may not be empty");
            return;
        }
        if (interstitialAd is not null || isLoading)
        {
            if (isShowingAd)
            {
                AdBackends.Log(TAG + ": LoadInterstitialAd(): an interstitial is showing, not loading");
                return;
            }
            if (IsInterstitialAdLoaded())
            {
                isLoading = false;
                return;
            }
            // A load already on its way for this unit is left to answer: starting it again would only throw its
            // answer away (the MAX retries ask for the fallback every few seconds).
            if (isLoading && interstitialAd is null && adUnitId == this.adUnitId)
            {
                AdBackends.Log(TAG + ": LoadInterstitialAd(): a load for this unit is on its way");
                return;
            }
            DestroyInterstitialAd();
        }
        CreateInterstitialAd(adUnitId);
    }

    public void CreateInterstitialAd(string adUnitId)
    {
        if (!AdsOn) return;
        if (Sdk is not { } sdk)
        {
            AdBackends.Log(TAG + ": CreateInterstitialAd(): no mobile-ads network");
            return;
        }
        this.adUnitId = adUnitId ?? "";
        isLoading = true;
        shouldShowAfterLoading = false;
        var number = ++_loadNumber;
        AdBackends.Log(TAG + ": CreateInterstitialAd(): loading " + this.adUnitId);
        sdk.LoadInterstitialAd(this.adUnitId, CreateAdRequest(), (ad, error) => InterOnAdLoadResponse(number, ad, error));
    }

    /// <summary>Held, showable and within its lifetime.</summary>
    public bool IsInterstitialAdLoaded() =>
        interstitialAd is not null && interstitialAd.CanShowAd() && Now < _expireTime;

    private void InterOnAdLoadResponse(int number, IInterstitialAd? ad, LoadAdError? error)
    {
        if (number != _loadNumber)
        {
            // Replaced by a newer load or a destroy: not ours to hold any more.
            ad?.Destroy();
            return;
        }
        InterOnAdLoadResponse(ad, error);
    }

    public void InterOnAdLoadResponse(IInterstitialAd? ad, LoadAdError? error)
    {
        isLoading = false;
        if (ad is null || error is not null)
        {
            AdBackends.Log(TAG + ": InterOnAdLoadResponse(): load failed for " + adUnitId + ": " + (error?.GetMessage() ?? "no ad"));
            // Nothing will be shown for a caller that waited on this load, so its cover comes down.
            if (shouldShowAfterLoading) AdBackends.Hide(AdBackends.Orchestrator?.interstitialAdLoadingScreen);
            shouldShowAfterLoading = false;
            onAdFailedToLoadAction?.Invoke();
            return;
        }
        _expireTime = Now + TIMEOUT;
        loadedAdSourceName = AdBackends.AdSourceName(ad.GetResponseInfo()) ?? "";
        interstitialAd = ad;
        Subscribe(ad);
        AdBackends.Log(TAG + ": InterOnAdLoadResponse(): loaded " + adUnitId + " from " + loadedAdSourceName);
        if (shouldShowAfterLoading)
        {
            shouldShowAfterLoading = false;
            ShowInterstitialAd(onAdCloseAction);
        }
    }

    public void ShowInterstitialAd(Action<string>? onAdClosedAction)
    {
        if (!AdsOn) return;
        if (interstitialAd is not null)
        {
            if (!IsInterstitialAdLoaded()) return;
            onAdCloseAction = onAdClosedAction;
            AdBackends.Log(TAG + ": ShowInterstitialAd(): showing " + adUnitId);
            interstitialAd.Show();
            return;
        }
        if (!isLoading) CreateInterstitialAd(adUnitId);
    }

    public void ShowInterstitialAd(Action<string>? onAdClosedAction, bool shoudShowAfterLoading)
    {
        if (!AdsOn) return;
        if (interstitialAd is null)
        {
            if (!isLoading) CreateInterstitialAd(adUnitId);
            onAdCloseAction = onAdClosedAction;
            shouldShowAfterLoading = shoudShowAfterLoading;
            return;
        }
        if (!IsInterstitialAdLoaded()) return;
        onAdCloseAction = onAdClosedAction;
        shouldShowAfterLoading = false;
        AdBackends.Log(TAG + ": ShowInterstitialAd(): showing " + adUnitId);
        interstitialAd.Show();
    }

    public void DestroyInterstitialAd()
    {
        isLoading = false;
        shouldShowAfterLoading = false;
        isShowingAd = false;
        onAdCloseAction = null;
        _loadNumber++;
        var ad = interstitialAd;
        if (ad is null) return;
        Unsubscribe(ad);
        ad.Destroy();
        interstitialAd = null;
    }

    private void Subscribe(IInterstitialAd ad) => FullScreenAdEvents.Subscribe(ad, this);

    private void Unsubscribe(IInterstitialAd ad) => FullScreenAdEvents.Unsubscribe(ad, this);

    // ---- ad events ----

    public void OnAdPaid(AdValue value)
    {
        var revenue = value.Value / 1_000_000.0;
        AdBackends.Log(string.Create(CultureInfo.InvariantCulture, $"{TAG}: OnAdPaid(): {adUnitId} {revenue} {value.CurrencyCode}"));
        AdBackends.Revenue(_world)?.LogAdmobAdRevenue(loadedAdSourceName, adUnitId, "Interstitial", value.CurrencyCode, revenue, "");
    }

    public void OnAdImpressionRecorded()
    {
        AdBackends.Hide(AdBackends.Orchestrator?.interstitialAdLoadingScreen);
        MediationSettings.shouldShowOpenAd = false;
    }

    public void OnAdFullScreenContentOpened()
    {
        shouldShowAfterLoading = false;
        MediationSettings.shouldShowOpenAd = false;
        isShowingAd = true;
    }

    public void OnAdClicked() => MediationSettings.shouldShowOpenAd = false;

    public void OnAdFullScreenContentClosed()
    {
        AdBackends.Log(TAG + ": OnAdFullScreenContentClosed(): " + adUnitId);
        AdBackends.Hide(AdBackends.Orchestrator?.interstitialAdLoadingScreen);
        isLoading = false;
        shouldShowAfterLoading = false;
        isShowingAd = false;
        MediationSettings.shouldShowOpenAd = false;
        var close = onAdCloseAction;
        close?.Invoke(adUnitId);
        DestroyInterstitialAd();
        AdBackends.Orchestrator?.LoadInterstitialAd();
    }

    public void OnAdFullScreenContentFailed(AdError error)
    {
        AdBackends.Log(TAG + ": OnAdFullScreenContentFailed(): " + adUnitId + ": " + error.GetMessage());
        AdBackends.Hide(AdBackends.Orchestrator?.interstitialAdLoadingScreen);
        isLoading = false;
        shouldShowAfterLoading = false;
        isShowingAd = false;
        DestroyInterstitialAd();
    }
}

using System.Globalization;
using BuildSite.Game.AdsBackends;
using BuildSite.Game.AdsCore;
using BuildSite.Platform;

namespace BuildSite.Game.AdsAdmob;

/// <summary>
/// One AdMob rewarded interstitial: loads it for its unit id, shows only an available one, and hands the reward and
/// the earned flag to the caller when it closes. It is not reloaded after a show.
/// </summary>
public sealed class RewardedInterAdManager : IFullScreenAdHandlers
{
    public string TAG = "RewardedInterAdManager";
    public IRewardedInterstitialAd? rewardedInterAd;
    public Reward interReward = new("", 0);
    public bool isLoading;
    public bool isEarnedReward;
    public string adUnitId;
    public Action<string, Reward, bool>? OnUserEarnedReward;
    public TimeSpan TIMEOUT;
    public DateTime _expireTime;
    public string loadedAdSourceName = "";

    private readonly World? _world;
    private int _loadNumber;

    public RewardedInterAdManager(World? world, string adUnitId)
    {
        _world = world;
        this.adUnitId = adUnitId ?? "";
        TIMEOUT = InterstitialAdManager.Minutes(MediationSettings.rewardedInterRefreshRate);
    }

    /// <summary>For the standard rewarded-interstitial unit of the remote ids.</summary>
    public RewardedInterAdManager(World? world) : this(world, AdBackends.Ids.rewardedInterstitialSTDId)
    {
    }

    private static bool AdsOn => MediationSettings.adsPluginInitialized;

    private IMobileAds? Sdk => _world?.GetService<IMobileAds>();

    private DateTime Now => AdBackends.Now(_world);

    public string getAdUnitId() => adUnitId;

    public bool IsRewardedInterAdLoading() => isLoading;

    public AdRequest CreateAdRequest() => AdBackends.NewRequest();

    public bool IsRewardedInterAdAvailable() =>
        rewardedInterAd is not null && !isLoading && rewardedInterAd.CanShowAd() && Now < _expireTime;

    /// <summary>Loads unless a load is on its way; keeps an available ad; replaces one that is not. The arguments after the id have no effect.</summary>
    public void LoadRewardedInterAd(string adUnitId, int FLR, Action? adFailedToLoad)
    {
        if (isLoading) return;
        if (rewardedInterAd is not null)
        {
            if (IsRewardedInterAdAvailable()) return;
            DestroyRewardedInterAd();
        }
        CreateRewardedInterAd(adUnitId, FLR, adFailedToLoad);
    }

    public void CreateRewardedInterAd(string adUnitId, int FLR, Action? adFailedToLoad)
    {
        if (isLoading) return;
        if (!AdsOn || string.IsNullOrEmpty(adUnitId) || Sdk is not { } sdk)
        {
            AdBackends.Log(TAG + ": CreateRewardedInterAd(): not loading " + (string.IsNullOrEmpty(adUnitId) ? "an empty ad unit id" : adUnitId));
            return;
        }
        this.adUnitId = adUnitId;
        isLoading = true;
        var number = ++_loadNumber;
        AdBackends.Log(TAG + ": CreateRewardedInterAd(): loading " + adUnitId);
        sdk.LoadRewardedInterstitialAd(adUnitId, CreateAdRequest(), (ad, error) => OnLoadResponse(number, ad, error));
    }

    private void OnLoadResponse(int number, IRewardedInterstitialAd? ad, LoadAdError? error)
    {
        if (number != _loadNumber)
        {
            ad?.Destroy();
            return;
        }
        isLoading = false;
        if (ad is null || error is not null)
        {
            AdBackends.Log(TAG + ": load failed for " + adUnitId + ": " + (error?.GetMessage() ?? "no ad"));
            return;
        }
        rewardedInterAd = ad;
        Subscribe(ad);
        _expireTime = Now + TIMEOUT;
        loadedAdSourceName = AdBackends.AdSourceName(ad.GetResponseInfo()) ?? "";
        AdBackends.Log(TAG + ": loaded " + adUnitId + " from " + loadedAdSourceName);
    }

    public void ShowRewardedInterAd(Action<string, Reward, bool>? onAdClosed)
    {
        if (!IsRewardedInterAdAvailable()) return;
        isEarnedReward = false;
        OnUserEarnedReward = onAdClosed;
        AdBackends.Log(TAG + ": ShowRewardedInterAd(): showing " + adUnitId);
        rewardedInterAd!.Show(reward =>
        {
            interReward = reward;
            isEarnedReward = true;
        });
    }

    public void DestroyRewardedInterAd()
    {
        _loadNumber++;
        isLoading = false;
        var ad = rewardedInterAd;
        if (ad is null) return;
        Unsubscribe(ad);
        ad.Destroy();
        rewardedInterAd = null;
    }

    private void Subscribe(IRewardedInterstitialAd ad) => FullScreenAdEvents.Subscribe(ad, this);

    private void Unsubscribe(IRewardedInterstitialAd ad) => FullScreenAdEvents.Unsubscribe(ad, this);

    // ---- ad events ----

    public void OnAdPaid(AdValue value)
    {
        var revenue = value.Value / 1_000_000.0;
        AdBackends.Log(string.Create(CultureInfo.InvariantCulture, $"{TAG}: OnAdPaid(): {adUnitId} {revenue} {value.CurrencyCode}"));
        AdBackends.Revenue(_world)?.LogAdmobAdRevenue(loadedAdSourceName, adUnitId, "Rewarded Interstitial", value.CurrencyCode, revenue, "");
    }

    public void OnAdImpressionRecorded() => MediationSettings.shouldShowOpenAd = false;

    public void OnAdClicked() => AdBackends.Log(TAG + ": OnAdClicked()");

    public void OnAdFullScreenContentOpened() => MediationSettings.shouldShowOpenAd = false;

    public void OnAdFullScreenContentClosed()
    {
        AdBackends.Log(TAG + ": OnAdFullScreenContentClosed(): " + adUnitId + ", reward earned: " + isEarnedReward);
        var close = OnUserEarnedReward;
        OnUserEarnedReward = null;
        close?.Invoke(adUnitId, interReward, isEarnedReward);
        MediationSettings.shouldShowOpenAd = false;
        // Not inside the network's own close callback: its main-thread executor runs the destroy at its next update.
        var shown = rewardedInterAd;
        if (Sdk is { } sdk) sdk.ExecuteInUpdate(() => { if (ReferenceEquals(rewardedInterAd, shown)) DestroyRewardedInterAd(); });
        else DestroyRewardedInterAd();
    }

    public void OnAdFullScreenContentFailed(AdError error)
    {
        AdBackends.Log(TAG + ": OnAdFullScreenContentFailed(): " + adUnitId + ": " + error.GetMessage());
        isLoading = false;
        isEarnedReward = false;
        LoadRewardedInterAd(adUnitId, -1, null);
    }
}

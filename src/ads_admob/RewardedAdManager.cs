using System.Globalization;
using BuildSite.Game.AdsBackends;
using BuildSite.Game.AdsCore;
using BuildSite.Platform;

namespace BuildSite.Game.AdsAdmob;

/// <summary>
/// One AdMob rewarded video: loads it for its unit id, counts it available while no load is in flight, the network
/// lets it show and its lifetime has not run out, shows it and tells the caller at the close whether the reward
/// was earned. The status action lets the caller take its loading cover down at every outcome.
/// </summary>
public sealed class RewardedAdManager : IFullScreenAdHandlers
{
    public string TAG = "RewardedAdManager";
    public IRewardedAd? rewardedAd;
    public bool isLoading;
    public bool shouldShowAfterLoading;
    public bool isEarnedReward;
    public string rewardType = "";
    public double rewardAmount;
    public string adUnitId;
    public Action<string, bool>? OnRewardedAdClosed;
    public Action? OnRewardedAdStatusChange;
    public TimeSpan TIMEOUT;
    public DateTime _expireTime;
    public string loadedAdSourceName = "";

    private readonly World? _world;
    private int _loadNumber;

    public RewardedAdManager(World? world, string adUnitId)
    {
        _world = world;
        this.adUnitId = adUnitId ?? "";
        TIMEOUT = InterstitialAdManager.Minutes(MediationSettings.rewardedVDRefreshRate);
    }

    private static bool AdsOn => MediationSettings.adsPluginInitialized;

    private IMobileAds? Sdk => _world?.GetService<IMobileAds>();

    private DateTime Now => AdBackends.Now(_world);

    public string getAdUnitId() => adUnitId;

    public bool IsRewardedVideoAdLoading() => isLoading;

    public AdRequest CreateAdRequest() => AdBackends.NewRequest();

    public bool IsRewardedVideoAdAvailable() =>
        rewardedAd is not null && !isLoading && rewardedAd.CanShowAd() && Now < _expireTime;

    /// <summary>Loads with <paramref name="adFailedToLoad"/> as the status action. <paramref name="FLR"/> has no effect.</summary>
    public void LoadRewardedVideoAd(string _adUnitId, int FLR, Action? adFailedToLoad) => CreateRewardedVd(_adUnitId, FLR, adFailedToLoad);

    public void LoadRewardedVideoAd(string _adUnitId, Action? adStatusChangeAction) => CreateRewardedVd(_adUnitId, -1, adStatusChangeAction);

    public void CreateRewardedVd(string _adUnitId, int FLR, Action? adStatusChangeAction)
    {
        if (isLoading)
        {
            // The newest caller's cover must come down with this load's answer too.
            if (adStatusChangeAction is not null) OnRewardedAdStatusChange = adStatusChangeAction;
            AdBackends.Log(TAG + ": CreateRewardedVd(): a load is on its way");
            return;
        }
        OnRewardedAdStatusChange = adStatusChangeAction;
        if (!AdsOn || string.IsNullOrEmpty(_adUnitId) || Sdk is not { } sdk)
        {
            AdBackends.Log(TAG + ": CreateRewardedVd(): not loading " + (string.IsNullOrEmpty(_adUnitId) ? "an empty ad unit id" : _adUnitId));
            RunStatus();
            return;
        }
        adUnitId = _adUnitId;
        isLoading = true;
        var number = ++_loadNumber;
        AdBackends.Log(TAG + ": CreateRewardedVd(): loading " + adUnitId);
        sdk.LoadRewardedAd(adUnitId, CreateAdRequest(), (ad, error) => OnLoadResponse(number, ad, error));
    }

    private void RunStatus() => OnRewardedAdStatusChange?.Invoke();

    private void OnLoadResponse(int number, IRewardedAd? ad, LoadAdError? error)
    {
        if (number != _loadNumber)
        {
            ad?.Destroy();
            return;
        }
        isLoading = false;
        RunStatus();
        if (ad is null || error is not null)
        {
            AdBackends.Log(TAG + ": load failed for " + adUnitId + ": " + (error?.GetMessage() ?? "no ad"));
            shouldShowAfterLoading = false;
            return;
        }
        // A reload for a show (the held ad had run out) replaces the old ad for good.
        if (rewardedAd is { } old && !ReferenceEquals(old, ad))
        {
            Unsubscribe(old);
            old.Destroy();
        }
        rewardedAd = ad;
        Subscribe(ad);
        _expireTime = Now + TIMEOUT;
        loadedAdSourceName = AdBackends.AdSourceName(ad.GetResponseInfo()) ?? "";
        AdBackends.Log(TAG + ": loaded " + adUnitId + " from " + loadedAdSourceName);
        if (shouldShowAfterLoading)
        {
            shouldShowAfterLoading = false;
            ShowRewardedVideoAd(OnRewardedAdClosed);
        }
    }

    public void ShowRewardedVideoAd(Action<string, bool>? action)
    {
        if (!IsRewardedVideoAdAvailable()) return;
        isEarnedReward = false;
        OnRewardedAdClosed = action;
        AdBackends.Log(TAG + ": ShowRewardedVideoAd(): showing " + adUnitId);
        rewardedAd!.Show(OnUserEarnedReward);
    }

    public void ShowRewardedVideoAd(Action<string, bool>? action, bool showAfterLoading)
    {
        if (IsRewardedVideoAdAvailable())
        {
            OnRewardedAdClosed = action;
            RunStatus();
            isEarnedReward = false;
            AdBackends.Log(TAG + ": ShowRewardedVideoAd(): showing " + adUnitId);
            rewardedAd!.Show(OnUserEarnedReward);
            return;
        }
        if (!showAfterLoading) return;
        OnRewardedAdClosed = action;
        shouldShowAfterLoading = true;
        if (!isLoading)
        {
            var status = OnRewardedAdStatusChange;
            CreateRewardedVd(adUnitId, -1, null);
            // The new load keeps the caller's status action, so the cover still comes down at its answer.
            OnRewardedAdStatusChange ??= status;
        }
    }

    private void OnUserEarnedReward(Reward reward)
    {
        isEarnedReward = true;
        rewardType = reward.Type;
        rewardAmount = reward.Amount;
        AdBackends.Log(string.Create(CultureInfo.InvariantCulture, $"{TAG}: reward earned: {reward.Amount} {reward.Type}"));
    }

    public void DestroyRewardedVideoAd()
    {
        _loadNumber++;
        isLoading = false;
        var ad = rewardedAd;
        if (ad is null) return;
        Unsubscribe(ad);
        ad.Destroy();
        rewardedAd = null;
    }

    private void Subscribe(IRewardedAd ad) => FullScreenAdEvents.Subscribe(ad, this);

    private void Unsubscribe(IRewardedAd ad) => FullScreenAdEvents.Unsubscribe(ad, this);

    private static void HideCover() => AdBackends.Hide(AdBackends.Orchestrator?.RewardedVideoAdLoadingScreen);

    // ---- ad events ----

    public void OnAdPaid(AdValue value)
    {
        var revenue = value.Value / 1_000_000.0;
        AdBackends.Log(string.Create(CultureInfo.InvariantCulture, $"{TAG}: OnAdPaid(): {adUnitId} {revenue} {value.CurrencyCode}"));
        AdBackends.Revenue(_world)?.LogAdmobAdRevenue(loadedAdSourceName, adUnitId, "Rewarded", value.CurrencyCode, revenue, "");
    }

    public void OnAdImpressionRecorded()
    {
        HideCover();
        MediationSettings.shouldShowOpenAd = false;
    }

    public void OnAdClicked() => AdBackends.Log(TAG + ": OnAdClicked()");

    public void OnAdFullScreenContentOpened()
    {
        HideCover();
        RunStatus();
    }

    public void OnAdFullScreenContentClosed()
    {
        AdBackends.Log(TAG + ": OnAdFullScreenContentClosed(): " + adUnitId + ", reward earned: " + isEarnedReward);
        HideCover();
        MediationSettings.shouldShowOpenAd = false;
        var close = OnRewardedAdClosed;
        OnRewardedAdClosed = null;
        // The earned flag goes through as it is: closed early is false, and the caller grants nothing.
        close?.Invoke(adUnitId, isEarnedReward);
        AdBackends.Orchestrator?.ResetInterAdCoolTime("");
        MediationSettings.canShowAlternativeAds = false;
        DestroyRewardedVideoAd();
        AdBackends.Orchestrator?.LoadRewardedVideoAd();
    }

    public void OnAdFullScreenContentFailed(AdError error)
    {
        AdBackends.Log(TAG + ": OnAdFullScreenContentFailed(): " + adUnitId + ": " + error.GetMessage());
        HideCover();
        RunStatus();
        AdBackends.Orchestrator?.LoadRewardedVideoAd();
    }
}

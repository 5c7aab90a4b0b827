using System.Globalization;
using BuildSite.Game.AdsBackends;
using BuildSite.Game.AdsCore;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.AdsMax;

/// <summary>
/// The component through which the orchestrator drives MAX: SDK start-up, the banner, the rectangle (MREC), the
/// interstitial and the rewarded video. When a MAX format cannot serve it runs the orchestrator's failure actions
/// (which fall back to AdMob where the format's fail-over switch allows), and it retries failed loads on timers.
/// A reward is delivered from the per-frame update after the network's reward event, and only then.
/// </summary>
public sealed partial class MaxAdsPlugin : Component
{
    public const string LogTag = "MaxAdsPlugin: ";

    // The values behind the class-level names below: one set per world, in its GameState.
    internal sealed class ClassState
    {
        public MaxAdsPlugin? instance;
    }

    private static ClassState Own => GameState.Current.MaxAdsPlugin;

    public static MaxAdsPlugin? instance { get => Own.instance; set => Own.instance = value; }

    public Action? onPluginInittt;
    public bool onceinitsuccessful;
    public Action? onMAXBannerAdLoadedEvent, onMAXBannerAdLoadFailedEvent;
    public Action? onMAXMRECAdLoadedEvent, onMAXMRECAdLoadFailedEvent;
    public bool isBannerInitlize, isMrecInit;
    public bool ShouldHideBannerAd, ShouldHideMrecAd;
    public bool isInterstitialInit, isRwdInit;
    public bool IsInterstitialAdLoading, IsRewardedAdLoading;
    public bool isInterstitialAdVisible, isRewardedAdVisible;
    public Action<string>? onMAXInterCloseEvent;
    public Action? onMAXInterShowFailedEvent, onMAXInterLoadFailedEvent;
    public Action<string, bool>? onRewardedAdRewardAction;
    public Action? onMAXRewardedShowFailedEvent, onMAXRewardedLoadFailedEvent;
    public bool canGivereward;
    public int retryAttempt, retryAttempt_rewarded;
    /// <summary>Full-screen cover of the MAX app-open ad; set in the scene.</summary>
    public SceneObject? LoadingScreen;

    private bool _initSubscribed;
    private bool _bannerCreated;
    private bool _mrecCreated;

    /// <summary>The registered instance, or null.</summary>
    public static MaxAdsPlugin? Instance => Managers.Alive(instance);

    /// <summary>Seconds before the retry after the <paramref name="failures"/>-th failed load in a row: 2^min(6, n).</summary>
    public static double RetryDelay(int failures) => Math.Pow(2, Math.Min(6, Math.Max(0, failures)));

    private IMaxSdk? Sdk => World.GetService<IMaxSdk>();

    private bool SdkReady => Sdk?.IsInitialized() == true;

    private static AdIds Ids => AdBackends.Ids;

    private static failOvers FailOvers => AdBackends.FailOvers;

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        // The first one of the world registers; a second one of the same world does not.
        if (!Managers.IsSecond(this, instance)) instance = this;
        if (ReferenceEquals(instance, this)) MaxAppOpenAdManager.Instance.Attach(World);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        onPluginInittt = null;
        CancelCall(nameof(LoadInterstitialAdOnFailed));
        CancelCall(nameof(LoadRewardedAdOnFailed));
        CancelCall(nameof(LoadFailedBanner));
        CancelCall(nameof(LoadFailedMrec));
        DestroyBanner();
        DestroyRectBanner();
        DestroyInterstitial();
        DestroyRewarded();
        if (Sdk is { } sdk && _initSubscribed) sdk.OnSdkInitializedEvent -= OnSdkInitialized;
        _initSubscribed = false;
    }

    /// <summary>Delivers an earned reward, one frame after the network's reward event at the latest.</summary>
    protected override void OnFrame()
    {
        if (!canGivereward) return;
        canGivereward = false;
        var reward = onRewardedAdRewardAction;
        reward?.Invoke("", true);
        AdBackends.Orchestrator?.ResetInterAdCoolTime("");
    }

    // ---- start-up ----

    /// <summary>Starts MAX; <paramref name="onPluginInit"/> runs once, at the SDK's initialised event or three seconds later, whichever comes first.</summary>
    public void InitMax(Action? onPluginInit)
    {
        AdBackends.Log(LogTag + "InitMax");
        World.GetService<IGameAnalytics>()?.NewDesignEvent("AdsPlugin:MaxAds:initCalled");
        onPluginInittt = onPluginInit;
        if (Sdk is { } sdk && !_initSubscribed)
        {
            sdk.OnSdkInitializedEvent += OnSdkInitialized;
            _initSubscribed = true;
        }
        StartSDK();
        CallLater(nameof(callcallback), 3);
    }

    public void StartSDK()
    {
        if (Sdk is not { } sdk)
        {
            AdBackends.Log(LogTag + "no MAX network; MAX stays off");
            return;
        }
        var ids = Ids;
        sdk.InitializeSdk([ids.Max_AppOpenAdUnitId, ids.Max_adUnitId_Interstitial, ids.Max_adUnitId_Rewarded, ids.Max_rectAdUnitId, ids.Max_bannerAdUnitId]);
    }

    private void OnSdkInitialized(MaxSdkConfiguration configuration)
    {
        MediationSettings.maxPluginInitialized = true;
        AdBackends.Log(LogTag + "SDK initialised");
        World.GetService<IGameAnalytics>()?.NewDesignEvent("AdsPlugin:MaxAds:initSuccess");
        callcallback();
    }

    public void callcallback()
    {
        if (onceinitsuccessful) return;
        onceinitsuccessful = true;
        onPluginInittt?.Invoke();
    }

    public void LaunchTestSuit() => Sdk?.ShowMediationDebugger();

    // ---- interstitial ----

    public void LoadInterstitialAd(Action? onInterAdLoadFailed)
    {
        if (!SdkReady || IsInterstitialAdLoading || isInterstitialAdVisible) return;
        InitializeInterstitialAds();
        var sdk = Sdk!;
        var unit = Ids.Max_adUnitId_Interstitial;
        if (sdk.IsInterstitialReady(unit)) return;
        onMAXInterLoadFailedEvent = onInterAdLoadFailed;
        retryAttempt = 0;
        IsInterstitialAdLoading = true;
        CancelCall(nameof(LoadInterstitialAdOnFailed));
        sdk.LoadInterstitial(unit);
    }

    public void InitializeInterstitialAds()
    {
        if (!SdkReady || isInterstitialInit) return;
        isInterstitialInit = true;
        var e = Sdk!.Interstitial;
        e.OnAdLoadedEvent += OnInterstitialLoadedEvent;
        e.OnAdLoadFailedEvent += OnInterstitialLoadFailedEvent;
        e.OnAdDisplayedEvent += OnInterstitialDisplayedEvent;
        e.OnAdClickedEvent += OnInterstitialClickedEvent;
        e.OnAdHiddenEvent += OnInterstitialHiddenEvent;
        e.OnAdDisplayFailedEvent += OnInterstitialAdFailedToDisplayEvent;
        e.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;
    }

    public bool isInterstitialAvailable()
    {
        if (!SdkReady) return false;
        if (!Sdk!.IsInterstitialReady(Ids.Max_adUnitId_Interstitial)) return false;
        IsInterstitialAdLoading = false;
        return true;
    }

    private void OnInterstitialLoadedEvent(string adUnitId, MaxAdInfo info)
    {
        IsInterstitialAdLoading = false;
        retryAttempt = 0;
        CancelCall(nameof(LoadInterstitialAdOnFailed));
    }

    private void OnInterstitialLoadFailedEvent(string adUnitId, MaxErrorInfo error)
    {
        IsInterstitialAdLoading = false;
        retryAttempt++;
        var delay = RetryDelay(retryAttempt);
        AdBackends.Log(string.Create(CultureInfo.InvariantCulture, $"{LogTag}interstitial failed to load ({error}); retry in {delay} s"));
        CallLater(nameof(LoadInterstitialAdOnFailed), delay);
    }

    public void LoadInterstitialAdOnFailed()
    {
        var failed = onMAXInterLoadFailedEvent;
        if (failed is not null && FailOvers.enableInterstitialFailOverLogic) failed();
        LoadInterstitialAd(failed);
    }

    public void ShowInterstitial(Action<string>? onInterAdDismiss, AdsPlacement adsPlacement, Action? onInterAdShowFailed)
    {
        if (!SdkReady || isInterstitialAdVisible) return;
        var sdk = Sdk!;
        var unit = Ids.Max_adUnitId_Interstitial;
        if (!sdk.IsInterstitialReady(unit))
        {
            if (onInterAdShowFailed is not null && FailOvers.enableInterstitialFailOverLogic) onInterAdShowFailed();
            LoadInterstitialAd(onMAXInterLoadFailedEvent);
            return;
        }
        onMAXInterCloseEvent = onInterAdDismiss;
        onMAXInterShowFailedEvent = onInterAdShowFailed;
        isInterstitialAdVisible = true;
        sdk.ShowInterstitial(unit, adsPlacement.ToString(), null);
    }

    private void OnInterstitialDisplayedEvent(string adUnitId, MaxAdInfo info)
    {
        MediationSettings.shouldShowOpenAd = false;
        isInterstitialAdVisible = true;
    }

    private void OnInterstitialAdFailedToDisplayEvent(string adUnitId, MaxErrorInfo error, MaxAdInfo info)
    {
        AdBackends.Log(LogTag + "interstitial failed to display: " + error);
        MediationSettings.shouldShowOpenAd = true;
        isInterstitialAdVisible = false;
        var failed = onMAXInterShowFailedEvent;
        if (failed is not null && FailOvers.enableInterstitialFailOverLogic) failed();
        LoadInterstitialAd(onMAXInterLoadFailedEvent);
    }

    private void OnInterstitialClickedEvent(string adUnitId, MaxAdInfo info) => MediationSettings.shouldShowOpenAd = false;

    private void OnInterstitialHiddenEvent(string adUnitId, MaxAdInfo info)
    {
        MediationSettings.shouldShowOpenAd = false;
        isInterstitialAdVisible = false;
        var close = onMAXInterCloseEvent;
        close?.Invoke(info.AdUnitIdentifier);
        LoadInterstitialAd(onMAXInterLoadFailedEvent);
    }

    public void DestroyInterstitial()
    {
        if (!SdkReady || !isInterstitialInit) return;
        isInterstitialInit = false;
        var e = Sdk!.Interstitial;
        e.OnAdLoadedEvent -= OnInterstitialLoadedEvent;
        e.OnAdLoadFailedEvent -= OnInterstitialLoadFailedEvent;
        e.OnAdDisplayedEvent -= OnInterstitialDisplayedEvent;
        e.OnAdClickedEvent -= OnInterstitialClickedEvent;
        e.OnAdHiddenEvent -= OnInterstitialHiddenEvent;
        e.OnAdDisplayFailedEvent -= OnInterstitialAdFailedToDisplayEvent;
        e.OnAdRevenuePaidEvent -= OnAdRevenuePaidEvent;
    }

    // ---- rewarded ----

    public void LoadRewardedAd(Action? rewardedAdLoadFailed)
    {
        AdBackends.Log(LogTag + "LoadRewardedAd");
        if (!SdkReady || IsRewardedAdLoading || isRewardedAdVisible) return;
        InitializeRewardedAds();
        var sdk = Sdk!;
        var unit = Ids.Max_adUnitId_Rewarded;
        if (sdk.IsRewardedAdReady(unit)) return;
        onMAXRewardedLoadFailedEvent = rewardedAdLoadFailed;
        IsRewardedAdLoading = true;
        sdk.LoadRewardedAd(unit);
    }

    public void InitializeRewardedAds()
    {
        if (!SdkReady || isRwdInit) return;
        isRwdInit = true;
        var e = Sdk!.Rewarded;
        e.OnAdLoadedEvent += OnRewardedAdLoadedEvent;
        e.OnAdLoadFailedEvent += OnRewardedAdLoadFailedEvent;
        e.OnAdDisplayedEvent += OnRewardedAdDisplayedEvent;
        e.OnAdClickedEvent += OnRewardedAdClickedEvent;
        e.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;
        e.OnAdHiddenEvent += OnRewardedAdHiddenEvent;
        e.OnAdDisplayFailedEvent += OnRewardedAdFailedToDisplayEvent;
        e.OnAdReceivedRewardEvent += OnRewardedAdReceivedRewardEvent;
    }

    public bool isMAXRewardedAdAvailable()
    {
        // Asked whether or not the SDK is up: the network answers for itself.
        if (Sdk is not { } sdk) return false;
        var ready = sdk.IsRewardedAdReady(Ids.Max_adUnitId_Rewarded);
        if (ready) IsRewardedAdLoading = false;
        return ready;
    }

    private void OnRewardedAdLoadedEvent(string adUnitId, MaxAdInfo info)
    {
        IsRewardedAdLoading = false;
        retryAttempt_rewarded = 0;
        CancelCall(nameof(LoadRewardedAdOnFailed));
    }

    private void OnRewardedAdLoadFailedEvent(string adUnitId, MaxErrorInfo error)
    {
        IsRewardedAdLoading = false;
        retryAttempt_rewarded++;
        var delay = RetryDelay(retryAttempt_rewarded);
        AdBackends.Log(string.Create(CultureInfo.InvariantCulture, $"{LogTag}rewarded failed to load ({error}); retry in {delay} s"));
        CallLater(nameof(LoadRewardedAdOnFailed), delay);
    }

    public void LoadRewardedAdOnFailed()
    {
        var failed = onMAXRewardedLoadFailedEvent;
        if (failed is not null && FailOvers.enableRewardedFailOverLogic) failed();
        LoadRewardedAd(failed);
    }

    public void ShowRrewardedVideo(Action<string, bool>? onRewardedAdCloseAction, Action? onRewardedAdShowFailedAction)
    {
        AdBackends.Log(LogTag + "ShowRrewardedVideo");
        if (!SdkReady || isRewardedAdVisible) return;
        var sdk = Sdk!;
        var unit = Ids.Max_adUnitId_Rewarded;
        if (sdk.IsRewardedAdReady(unit))
        {
            onRewardedAdRewardAction = onRewardedAdCloseAction;
            onMAXRewardedShowFailedEvent = onRewardedAdShowFailedAction;
            MediationSettings.shouldShowOpenAd = false;
            canGivereward = false;
            isRewardedAdVisible = true;
            sdk.ShowRewardedAd(unit, null, null);
            return;
        }
        // Nothing to show: the caller's own fail-over runs now, with this call's show-failure action.
        if (onRewardedAdShowFailedAction is not null && FailOvers.enableRewardedFailOverLogic) onRewardedAdShowFailedAction();
        sdk.LoadRewardedAd(unit);
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId, MaxAdInfo info)
    {
        MediationSettings.shouldShowOpenAd = false;
        onMAXRewardedShowFailedEvent = null;
        isRewardedAdVisible = true;
    }

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, MaxErrorInfo error, MaxAdInfo info)
    {
        AdBackends.Log(LogTag + "rewarded failed to display: " + error);
        MediationSettings.shouldShowOpenAd = true;
        isRewardedAdVisible = false;
        var failed = onMAXRewardedShowFailedEvent;
        onMAXRewardedShowFailedEvent = null;
        if (failed is not null && FailOvers.enableRewardedFailOverLogic) failed();
        LoadRewardedAd(onMAXRewardedLoadFailedEvent);
    }

    private void OnRewardedAdClickedEvent(string adUnitId, MaxAdInfo info) => MediationSettings.shouldShowOpenAd = false;

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, MaxReward reward, MaxAdInfo info)
    {
        AdBackends.Log(string.Create(CultureInfo.InvariantCulture, $"{LogTag}reward received: {reward.Amount} {reward.Label}"));
        canGivereward = true;
    }

    private void OnRewardedAdHiddenEvent(string adUnitId, MaxAdInfo info)
    {
        MediationSettings.shouldShowOpenAd = false;
        isRewardedAdVisible = false;
        MediationSettings.canShowAlternativeAds = false;
    }

    public void DestroyRewarded()
    {
        if (!SdkReady || !isRwdInit) return;
        isRwdInit = false;
        var e = Sdk!.Rewarded;
        e.OnAdLoadedEvent -= OnRewardedAdLoadedEvent;
        e.OnAdLoadFailedEvent -= OnRewardedAdLoadFailedEvent;
        e.OnAdDisplayedEvent -= OnRewardedAdDisplayedEvent;
        e.OnAdClickedEvent -= OnRewardedAdClickedEvent;
        e.OnAdRevenuePaidEvent -= OnAdRevenuePaidEvent;
        e.OnAdHiddenEvent -= OnRewardedAdHiddenEvent;
        e.OnAdDisplayFailedEvent -= OnRewardedAdFailedToDisplayEvent;
        e.OnAdReceivedRewardEvent -= OnRewardedAdReceivedRewardEvent;
    }

    // ---- revenue ----

    /// <summary>One handler for the banner, MREC, interstitial and rewarded: the revenue goes on in US dollars, as MAX gives it.</summary>
    public void OnAdRevenuePaidEvent(string adUnitId, MaxAdInfo info)
    {
        AdBackends.Log(string.Create(CultureInfo.InvariantCulture, $"{LogTag}revenue {info.Revenue} USD from {info.NetworkName} for {info.AdFormat} {info.AdUnitIdentifier}"));
        AdBackends.Revenue(World)?.LogMAXAdRevenue(info.NetworkName, info.AdUnitIdentifier, info.AdFormat, info.Revenue, info.Placement ?? "");
    }
}

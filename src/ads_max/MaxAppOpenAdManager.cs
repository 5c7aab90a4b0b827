using System.Globalization;
using BuildSite.Game.AdsBackends;
using BuildSite.Game.AdsCore;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.AdsMax;

/// <summary>
/// The MAX app-open ad, the counterpart of <see cref="AppOpenAdManager"/>: loaded at launch and on the return from
/// the background, shown the moment it loads or when the launch sequence asks, good for four hours after its
/// load. It drives the MAX component's loading cover, the first banner of the run and the interstitial restriction
/// after an app-open ad. One instance for the world (in its
/// <see cref="GameState"/>); the MAX component tells it which world's network to use.
/// </summary>
public sealed class MaxAppOpenAdManager
{
    // The values behind the class-level names below: one set per world, in its GameState.
    internal sealed class ClassState
    {
        public MaxAppOpenAdManager? instance;
    }

    private static ClassState Own => GameState.Current.MaxAppOpenAdManager;

    public static MaxAppOpenAdManager? instance { get => Own.instance; set => Own.instance = value; }

    public string TAG = "MaxAppOpenAdManager";
    public DateTime _expireTime;
    public bool isLoading;
    public bool isShowingAd;
    public Action? onAppOpenLoadFailed;
    public Action? onAppOpenAdFailedToShow;
    public bool isInitlized;

    private World? _world;
    private IMaxSdk? _subscribedTo;

    private MaxAppOpenAdManager()
    {
        _expireTime = AdBackends.Now(null);
    }

    public static MaxAppOpenAdManager Instance => instance ??= new MaxAppOpenAdManager();

    /// <summary>The world whose MAX network, clock and revenue events this manager uses.</summary>
    public void Attach(World world)
    {
        if (ReferenceEquals(_world, world)) return;
        Unsubscribe();
        _world = world;
        _expireTime = Now;
    }

    private DateTime Now => AdBackends.Now(_world);

    private IMaxSdk? Sdk => _world?.GetService<IMaxSdk>();

    private static string UnitId => AdBackends.Ids.Max_AppOpenAdUnitId;

    // The MAX component's own cover; without one set in the scene, the orchestrator's launch cover stands in.
    private static SceneObject? Cover => MaxAdsPlugin.Instance?.LoadingScreen ?? AdBackends.Orchestrator?.LoadingScreen;

    private static void HideCover() => AdBackends.Hide(Cover);

    private static void ShowCover() => AdBackends.Show(Cover);

    /// <summary>No load in flight, MAX holds a ready app-open ad, and it is within its four hours.</summary>
    public bool IsAdAvailable =>
        !isLoading && Sdk is { } sdk && sdk.IsInitialized() && sdk.IsAppOpenAdReady(UnitId) && Now < _expireTime;

    public bool LoadAd(bool ShowOnLoad, Action? AppOpenLoadFailed)
    {
        if (isShowingAd || isLoading) return false;
        if (string.IsNullOrEmpty(UnitId))
        {
            AdBackends.Log(TAG + ": LoadAd(): the MAX app-open ad unit id may not be empty");
            AppOpenLoadFailed?.Invoke();
            HideCover();
            return false;
        }
        RegisterEventHandlers();
        onAppOpenLoadFailed = null;
        if (IsAdAvailable)
        {
            AdBackends.Log(TAG + ": LoadAd(): an app-open ad is already loaded");
            if (ShowOnLoad) ShowOpenAdAfterLoad();
        }
        else CreateOpenAd(ShowOnLoad, AppOpenLoadFailed);
        return true;
    }

    public void CreateOpenAd(bool ShowOnLoad, Action? AppOpenLoadFailed)
    {
        MediationSettings.shouldShowAppOpenOnLoad = ShowOnLoad;
        onAppOpenLoadFailed = AppOpenLoadFailed;
        if (Sdk is not { } sdk || !sdk.IsInitialized())
        {
            AdBackends.Log(TAG + ": CreateOpenAd(): the MAX network is not initialised");
            OnAppOpenLoadFailed(UnitId, new MaxErrorInfo(MaxErrorCode.SdkNotInitialized, "The SDK is not initialized."));
            return;
        }
        isLoading = true;
        AdBackends.Log(TAG + ": CreateOpenAd(): loading " + UnitId);
        sdk.LoadAppOpenAd(UnitId);
    }

    public bool ShowOpenAdAfterLoad()
    {
        if (isShowingAd)
        {
            HideCover();
            return false;
        }
        isShowingAd = true;
        AdBackends.Log(TAG + ": ShowOpenAdAfterLoad(): showing " + UnitId);
        Sdk?.ShowAppOpenAd(UnitId, null, null);
        return true;
    }

    public void ShowMaxAppOpenAd(Action? onAdFailedToShow)
    {
        if (isShowingAd) return;
        if (IsAdAvailable)
        {
            onAppOpenAdFailedToShow = onAdFailedToShow;
            isShowingAd = true;
            AdBackends.Log(TAG + ": ShowMaxAppOpenAd(): showing " + UnitId);
            Sdk!.ShowAppOpenAd(UnitId, null, null);
            return;
        }
        AdBackends.Log(TAG + ": ShowMaxAppOpenAd(): no app-open ad available");
        onAdFailedToShow?.Invoke();
        FirstBannerUnlessFallingBack(onAdFailedToShow);
    }

    /// <summary>
    /// A show that ends here is the end of the app-open sequence, and the first banner follows; only a caller whose
    /// AdMob fail-over takes over leaves the hand-over to that ad.
    /// </summary>
    private static void FirstBannerUnlessFallingBack(Action? failureAction)
    {
        if (failureAction is null || !AdBackends.FailOvers.enableAppOpenFailOverLogic) AdBackends.FirstBannerRule();
    }

    public void Reset()
    {
        isLoading = false;
        isShowingAd = false;
        _expireTime = Now;
        onAppOpenLoadFailed = null;
        onAppOpenAdFailedToShow = null;
    }

    /// <summary>Subscribes the app-open handlers once.</summary>
    public void RegisterEventHandlers()
    {
        if (isInitlized && ReferenceEquals(_subscribedTo, Sdk)) return;
        Unsubscribe();
        if (Sdk is not { } sdk) return;
        var e = sdk.AppOpen;
        e.OnAdLoadedEvent += OnAppOpenLoaded;
        e.OnAdLoadFailedEvent += OnAppOpenLoadFailed;
        e.OnAdDisplayedEvent += OnAppOpenDisplayed;
        e.OnAdClickedEvent += OnAppOpenClicked;
        e.OnAdHiddenEvent += OnAppOpenHidden;
        e.OnAdDisplayFailedEvent += OnAppOpenDisplayFailed;
        e.OnAdRevenuePaidEvent += OnAppOpenRevenuePaid;
        _subscribedTo = sdk;
        isInitlized = true;
    }

    private void Unsubscribe()
    {
        if (_subscribedTo is { } sdk)
        {
            var e = sdk.AppOpen;
            e.OnAdLoadedEvent -= OnAppOpenLoaded;
            e.OnAdLoadFailedEvent -= OnAppOpenLoadFailed;
            e.OnAdDisplayedEvent -= OnAppOpenDisplayed;
            e.OnAdClickedEvent -= OnAppOpenClicked;
            e.OnAdHiddenEvent -= OnAppOpenHidden;
            e.OnAdDisplayFailedEvent -= OnAppOpenDisplayFailed;
            e.OnAdRevenuePaidEvent -= OnAppOpenRevenuePaid;
        }
        _subscribedTo = null;
        isInitlized = false;
    }

    // ---- events ----

    private void OnAppOpenLoaded(string adUnitId, MaxAdInfo info)
    {
        isLoading = false;
        _expireTime = Now + AdBackends.AppOpenLifetime;
        AdBackends.Log(TAG + ": loaded " + adUnitId);
        if (MediationSettings.shouldShowAppOpenOnLoad)
        {
            ShowCover();
            MediationSettings.shouldShowAppOpenOnLoad = false;
            ShowOpenAdAfterLoad();
        }
        else HideCover();
    }

    private void OnAppOpenLoadFailed(string adUnitId, MaxErrorInfo error)
    {
        isLoading = false;
        AdBackends.Log(TAG + ": load failed for " + adUnitId + ": " + error);
        HideCover();
        MediationSettings.shouldShowAppOpenOnLoad = false;
        var failed = onAppOpenLoadFailed;
        failed?.Invoke();
    }

    private void OnAppOpenDisplayed(string adUnitId, MaxAdInfo info) => AdBackends.Log(TAG + ": displayed " + adUnitId);

    private void OnAppOpenClicked(string adUnitId, MaxAdInfo info) => AdBackends.Log(TAG + ": clicked " + adUnitId);

    private void OnAppOpenDisplayFailed(string adUnitId, MaxErrorInfo error, MaxAdInfo info)
    {
        AdBackends.Log(TAG + ": failed to display " + adUnitId + ": " + error);
        isShowingAd = false;
        HideCover();
        var failed = onAppOpenAdFailedToShow;
        Reset();
        failed?.Invoke();
        FirstBannerUnlessFallingBack(failed);
    }

    private void OnAppOpenHidden(string adUnitId, MaxAdInfo info)
    {
        isShowingAd = false;
        MediationSettings.shouldShowAppOpenOnLoad = false;
        MediationSettings.shouldShowOpenAd = false;
        AdBackends.FirstBannerRule();
        MediationSettings.RestrictInterAdAfterOpenAd = AdBackends.Restriction.RestrictInterAdAfterOpenAd;
        HideCover();
        Reset();
    }

    private void OnAppOpenRevenuePaid(string adUnitId, MaxAdInfo info)
    {
        AdBackends.Log(string.Create(CultureInfo.InvariantCulture, $"{TAG}: revenue {info.Revenue} USD from {info.NetworkName} for {info.AdUnitIdentifier}"));
        AdBackends.Revenue(_world)?.LogMAXAdRevenue(info.NetworkName, info.AdUnitIdentifier, info.AdFormat, info.Revenue, info.Placement ?? "");
    }
}

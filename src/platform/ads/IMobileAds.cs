namespace BuildSite.Platform;

/// <summary>
/// The mobile-ads network (AdMob-shaped), a world service. Loads answer through their callback with the ad or an
/// error, never both. Callbacks and ad events arrive on the main thread (through the world's main-thread queue)
/// while <see cref="RaiseAdEventsOnMainThread"/> is on; otherwise on the network's own worker thread, so a caller
/// that touches game state must switch it on first.
/// </summary>
public interface IMobileAds
{
    /// <summary>Deliver callbacks and events on the main thread. Off until someone switches it on.</summary>
    bool RaiseAdEventsOnMainThread { get; set; }

    /// <summary>Start only the network's own adapter at <see cref="Initialize"/>, not the mediation adapters.</summary>
    void DisableMediationInitialization();

    /// <summary>Starts the network; <paramref name="onInitComplete"/> gets the status of each adapter. A second call answers again.</summary>
    void Initialize(Action<InitializationStatus> onInitComplete);

    bool IsInitialized { get; }

    /// <summary>Pixels per density-independent pixel of the screen.</summary>
    float GetDeviceScale();

    /// <summary>Screen width in density-independent pixels.</summary>
    int GetDeviceSafeWidth();

    /// <summary>The anchored adaptive banner size for the current orientation at <paramref name="width"/> dp.</summary>
    AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width);

    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);

    void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> adLoadCallback);
    void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, LoadAdError?> adLoadCallback);
    void LoadRewardedInterstitialAd(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, LoadAdError?> adLoadCallback);
    void LoadAppOpenAd(string adUnitId, AdRequest request, Action<IAppOpenAd?, LoadAdError?> adLoadCallback);

    /// <summary>The main-thread executor: runs <paramref name="action"/> on the main thread at the network's next update.</summary>
    void ExecuteInUpdate(Action action);

    /// <summary>Opens the network's ad inspector screen; <paramref name="onClosed"/> gets an error or none.</summary>
    void OpenAdInspector(Action<AdError?> onClosed);
}

namespace BuildSite.Platform;

/// <summary>
/// The MAX network, a world service. The network holds at most one loaded ad per full-screen unit id; callers ask
/// whether it is ready and show it by unit id. Every operation except <see cref="InitializeSdk"/> and
/// <see cref="IsInitialized"/> wants an initialised network. Events are raised on the main thread.
/// </summary>
public interface IMaxSdk
{
    bool IsInitialized();

    /// <summary>Starts the network for these unit ids; <see cref="OnSdkInitializedEvent"/> follows after its start-up delay.</summary>
    void InitializeSdk(IReadOnlyList<string> adUnitIds);

    event Action<MaxSdkConfiguration>? OnSdkInitializedEvent;

    /// <summary>Opens the network's mediation debugger screen over the game.</summary>
    void ShowMediationDebugger();

    MaxAdViewEvents Banner { get; }
    MaxAdViewEvents MRec { get; }
    MaxFullScreenAdEvents Interstitial { get; }
    MaxRewardedAdEvents Rewarded { get; }
    MaxFullScreenAdEvents AppOpen { get; }

    // Banner: created hidden and loading; shown with ShowBanner; refreshes while auto-refresh is on.
    void CreateBanner(string adUnitId, MaxBannerPosition position);
    void SetBannerBackgroundColor(string adUnitId, Color color);
    void SetBannerExtraParameter(string adUnitId, string key, string value);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);
    void DestroyBanner(string adUnitId);
    void LoadBanner(string adUnitId);
    void StartBannerAutoRefresh(string adUnitId);
    void StopBannerAutoRefresh(string adUnitId);
    /// <summary>Where the banner of this unit sits on screen, in window pixels (shown or not); empty when there is none.</summary>
    Rect GetBannerLayout(string adUnitId);

    // MREC (300 × 250).
    void CreateMRec(string adUnitId, MaxAdViewPosition position);
    void ShowMRec(string adUnitId);
    void HideMRec(string adUnitId);
    void DestroyMRec(string adUnitId);
    void LoadMRec(string adUnitId);
    void StartMRecAutoRefresh(string adUnitId);
    void StopMRecAutoRefresh(string adUnitId);
    /// <summary>Where the MREC of this unit sits on screen, in window pixels (shown or not); empty when there is none.</summary>
    Rect GetMRecLayout(string adUnitId);

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null);

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null);

    void LoadAppOpenAd(string adUnitId);
    bool IsAppOpenAdReady(string adUnitId);
    void ShowAppOpenAd(string adUnitId, string? placement = null, string? customData = null);
}

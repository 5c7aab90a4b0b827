using System.Globalization;
using BuildSite.Game.AdsBackends;
using BuildSite.Game.AdsCore;
using BuildSite.Game.Remote;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.AdsAdmob;

/// <summary>
/// The one component through which the orchestrator drives AdMob. The orchestrator decides when an ad is wanted
/// and which network serves it; the wrapper decides how AdMob serves it: the unit id of each slot, whether a
/// banner is reused or rebuilt, when a loaded banner is stale, and what is reported when an ad earns revenue.
/// It owns one manager per slot (adaptive banner, rectangle, interstitial, static interstitial, rewarded video,
/// rewarded interstitial) and replaces or destroys them. Every load, request and show waits for the SDK to report
/// its initialisation (<see cref="MediationSettings.adsPluginInitialized"/>); hides and destroys always act.
/// </summary>
public sealed partial class AdmobMediationWrapper : Component
{
    public const string LogTag = "AdmobMediationWrapper: ";

    // The values behind the class-level names below: one set per world, in its GameState.
    internal sealed class ClassState
    {
        public AdmobMediationWrapper? _instance;
    }

    private static ClassState Own => GameState.Current.AdmobMediationWrapper;

    public static AdmobMediationWrapper? _instance { get => Own._instance; set => Own._instance = value; }

    public float adaptiveBannerAdWidthInDPI;
    public BannerAdManager? bannerAd;
    public BannerAdManager? rectAd;
    public InterstitialAdManager? loadedInterAd;
    public InterstitialAdManager? loadedStaticAd;
    public RewardedAdManager? loadedRewardedAd;
    public RewardedInterAdManager? loadedRewardedInterAd;
    public Action? onSDKInitAction;
    public bool isInitCalled;

    private bool _registered;

    /// <summary>The registered wrapper, or null.</summary>
    public static AdmobMediationWrapper? Instance => Managers.Alive(_instance);

    /// <summary>
    /// <see cref="Instance"/>, or the first wrapper of <paramref name="world"/>'s loaded scenes, which is then
    /// registered and kept across scene loads.
    /// </summary>
    public static AdmobMediationWrapper? InstanceIn(World world)
    {
        if (Instance is { } live) return live;
        var found = world.FindObjectOfType<AdmobMediationWrapper>(includeInactive: true);
        if (found is null || found.IsDestroyed) return null;
        found.Register();
        return found;
    }

    private IMobileAds? Sdk => World.GetService<IMobileAds>();

    private static bool Initialized => MediationSettings.adsPluginInitialized;

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        // A second wrapper of this world gives way; a destroyed one is replaced.
        if (Managers.IsSecond(this, _instance))
        {
            var other = _instance;
            // A duplicate that shares the registered wrapper's object goes alone; the object holds the real one.
            if (ReferenceEquals(other.Object, Object)) Destroy(this);
            else Destroy(Object);
            return;
        }
        Register();
    }

    private void Register()
    {
        _instance = this;
        _registered = true;
        KeepAcrossSceneLoads();
        AppOpenAdManager.Instance.Attach(World);
    }

    protected override void OnDestroyed()
    {
        if (!_registered) return;
        AdBackends.Log("AdsPlugin: OnApplicationDestroy");
        DestroyBannerAd();
        DestroyRectAd();
        DestroyInterstitialAd();
        DestroyStaticInterstitialAd();
        // The app-open manager is the process's: only the wrapper registered now gives its ad up.
        if (ReferenceEquals(_instance, this)) AppOpenAdManager.Instance.DestroyOpenAd();
        DestroyRewardedInterAd();
        DestroyRewardedVideoAd();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    // ---- start-up ----

    /// <summary>
    /// Starts AdMob after MAX; <paramref name="onPluginInit"/> runs once, when AdMob reports completion or one
    /// second later, whichever comes first.
    /// </summary>
    public void InitiliazePluginwhenMax(Action? onPluginInit) => StartSdk(onPluginInit, 1, disableMediation: true);

    /// <summary>As <see cref="InitiliazePluginwhenMax"/>, with the mediation adapters started and a three-second fallback.</summary>
    public void InitiliazePlugin(Action? onPluginInit) => StartSdk(onPluginInit, 3, disableMediation: false);

    private void StartSdk(Action? onPluginInit, double fallbackSeconds, bool disableMediation)
    {
        World.GetService<IGameAnalytics>()?.NewDesignEvent("AdsPlugin:Admob:initCalled");
        adaptiveBannerAdWidthInDPI = getAdaptiveBannerCustomWidth();
        onSDKInitAction = onPluginInit;
        if (Sdk is { } sdk)
        {
            // The handlers touch game state, so the network must hand its events to the main thread.
            if (!sdk.RaiseAdEventsOnMainThread)
            {
                AdBackends.Log(LogTag + "main-thread ad events were off; switching them on");
                sdk.RaiseAdEventsOnMainThread = true;
            }
            if (disableMediation) sdk.DisableMediationInitialization();
            sdk.Initialize(HandlePluginInitCompleteAction);
        }
        else AdBackends.Log(LogTag + "no mobile-ads network; AdMob stays off");
        CallLater(nameof(MessageParentAfterInit), fallbackSeconds);
    }

    public void MessageParentAfterInit()
    {
        if (isInitCalled) return;
        isInitCalled = true;
        onSDKInitAction?.Invoke();
    }

    public void HandlePluginInitCompleteAction(InitializationStatus status)
    {
        World.GetService<IGameAnalytics>()?.NewDesignEvent("AdsPlugin:Admob:initSuccess");
        MediationSettings.adsPluginInitialized = true;
        MessageParentAfterInit();
        if (!DebugLog.Enabled) return;
        foreach (var (name, adapter) in status.GetAdapterStatusMap())
        {
            AdBackends.Log(adapter.InitializationState == AdapterState.NotReady
                ? "Adapter: " + name + " not ready."
                : "Adapter: " + name + " is initialized.");
        }
    }

    // ---- banner geometry ----

    /// <summary>The adaptive banner's width in density-independent pixels for the screen and orientation.</summary>
    public int getAdaptiveBannerCustomWidth()
    {
        var screen = World.GetService<ScreenInfo>();
        var sdk = Sdk;
        // Without screen metrics of its own the game asks the network, which knows the device's.
        var w = screen?.Width ?? (sdk is null ? 0 : (int)(sdk.GetDeviceSafeWidth() * sdk.GetDeviceScale()));
        if (MediationSettings.appOrientation == ScreenOrientation.LandscapeLeft)
            w = (int)(MediationSettings.adaptiveBannerScreenRatio * w);
        var scale = sdk?.GetDeviceScale() ?? screen?.ScaleFactor ?? 1f;
        if (!(scale > 0)) scale = 1f;
        return (int)(w / scale);
    }

    public AdSize getAdSize()
    {
        var width = (int)adaptiveBannerAdWidthInDPI;
        var size = Sdk?.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(width) ?? new AdSize(width, 50, AdSizeKind.AnchoredAdaptive);
        AdBackends.Log(string.Create(CultureInfo.InvariantCulture, $"{LogTag}getAdSize(): width {size.Width}, height {size.Height}, type {size.Kind}"));
        return size;
    }

    public AdPosition GetAdaptiveBNPosition() => MediationSettings.defaultAdaptiveBNAdPosition;

    public AdPosition GetRectAdPosition() => MediationSettings.defalutRectangleAdPosition;

    public void ChangeBannerAdPosition(AdPosition position) => MediationSettings.defaultAdaptiveBNAdPosition = position;

    public void ChangeRectAdPosition(AdPosition position) => MediationSettings.defalutRectangleAdPosition = position;

    public float GetBannerHeight() => bannerAd?.adView?.GetHeightInPixels() ?? 0;

    public float GetBannerWidth() => bannerAd?.adView?.GetWidthInPixels() ?? 0;

    /// <summary>Where the adaptive banner the game asked for sits on screen, loading or shown, or none.</summary>
    public Rect? BannerPlace => Place(bannerAd);

    /// <summary>Where the rectangle the game asked for sits on screen, loading or shown, or none.</summary>
    public Rect? RectPlace => Place(rectAd);

    private Rect? Place(BannerAdManager? slot)
    {
        if (slot is not { adView: { } view, adShouldHide: false, isAdFailed: false }) return null;
        var w = view.GetWidthInPixels();
        var h = view.GetHeightInPixels();
        if (!(w > 0 && h > 0) || World.GetService<ScreenInfo>() is not { } screen) return null;
        float W = screen.Width, H = screen.Height;
        var x = view.Position switch
        {
            AdPosition.TopLeft or AdPosition.BottomLeft => 0,
            AdPosition.TopRight or AdPosition.BottomRight => W - w,
            _ => (W - w) / 2,
        };
        var y = view.Position switch
        {
            AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight => 0,
            AdPosition.Center => (H - h) / 2,
            _ => H - h,
        };
        return new Rect(x, y, w, h);
    }

    // ---- banner factories ----

    public BannerAdManager CreateAdaptiveBannerAd(string adUnitId) =>
        new(World, adUnitId, getAdSize(), MediationSettings.defaultAdaptiveBNAdPosition);

    public BannerAdManager CreateRectangleBannerAd(string adUnitId) =>
        new(World, adUnitId, AdSize.MediumRectangle, MediationSettings.defalutRectangleAdPosition);

    public BannerAdManager CreateSimpleBannerAd(string adUnitId, AdPosition position) =>
        new(World, adUnitId, AdSize.Banner, position);

    public BannerAdManager CreateCustomAdptBannerAd(string adUnitId, AdPosition position) =>
        new(World, adUnitId, getAdSize(), position);

    // ---- adaptive banner ----

    public void LoadAdaptiveBannereAd() => RequestBannerAd();

    /// <summary>Stores the position, then requests; a banner that already exists keeps its old position.</summary>
    public void LoadAdaptiveBannereAd(AdPosition position)
    {
        ChangeBannerAdPosition(position);
        RequestBannerAd();
    }

    public void RequestBannerAd()
    {
        if (!Initialized) return;
        if (bannerAd is { } current)
        {
            if (current.adShouldHide || !current.ShouldRefreshBannerAd)
            {
                current.ShowAd();
                return;
            }
            if (!current.isAdFailed)
            {
                current.ShowAd();
                return;
            }
            current.DestroyBannerAd();
        }
        var ids = AdBackends.Ids;
        var id = AdRoute.AdmobIsFallback(AdFormat.Banner) ? ids.adaptiveBannerAdUnitId : ids.adaptiveBannerSTDId;
        if (string.IsNullOrEmpty(id))
        {
            AdBackends.Log(LogTag + "RequestBannerAd(): the adaptive banner ad unit id is empty; no banner");
            return;
        }
        bannerAd = CreateAdaptiveBannerAd(id);
        bannerAd.LoadBannerAd();
    }

    public void ShowBannerAd()
    {
        if (!Initialized) return;
        if (bannerAd is { } b) b.ShowAd();
        else RequestBannerAd();
    }

    public void HideBannerAd() => bannerAd?.HideAd();

    public void DestroyBannerAd()
    {
        bannerAd?.DestroyBannerAd();
        bannerAd = null;
    }

    // ---- rectangle ----

    public void LoadRectangleAd() => RequestRectAd();

    public void LoadRectangleAd(AdPosition position)
    {
        ChangeRectAdPosition(position);
        RequestRectAd();
    }

    public void RequestRectAd()
    {
        if (!Initialized) return;
        if (rectAd is { } current)
        {
            if (current.adShouldHide)
            {
                current.ShowAd();
                return;
            }
            current.DestroyBannerAd();
            rectAd = null;
        }
        var ids = AdBackends.Ids;
        var id = AdRoute.AdmobIsFallback(AdFormat.Rectangle) ? ids.rectangleAdUnitId : ids.rectangleSTDId;
        if (string.IsNullOrEmpty(id))
        {
            AdBackends.Log(LogTag + "RequestRectAd(): the rectangle ad unit id is empty; no rectangle");
            return;
        }
        rectAd = CreateRectangleBannerAd(id);
        rectAd.LoadBannerAd();
    }

    public void ShowRectAd()
    {
        if (!Initialized) return;
        if (rectAd is { } r) r.ShowAd();
        else RequestRectAd();
    }

    public void HideRectAd() => rectAd?.HideAd();

    public void DestroyRectAd()
    {
        rectAd?.DestroyBannerAd();
        rectAd = null;
    }

    public void ManageAdsOnAppPause(bool paused)
    {
        bannerAd?.ManageBannerAdOnAppPause(paused);
        rectAd?.ManageBannerAdOnAppPause(paused);
    }

    /// <summary>
    /// Records a new gameplay orientation: both banner slots are emptied and the adaptive width recomputed, so the
    /// next requests build banners for it. The two positions are not applied.
    /// </summary>
    public void ChangeGamePlayOrientation(ScreenOrientation screenOrientation, AdPosition adapterBannerNewPosition, AdPosition rectangleAdNewPosition)
    {
        if (screenOrientation == MediationSettings.appOrientation) return;
        MediationSettings.appOrientation = screenOrientation;
        MediationSettings.isOrientationChanged = !MediationSettings.isOrientationChanged;
        DestroyBannerAd();
        DestroyRectAd();
        adaptiveBannerAdWidthInDPI = getAdaptiveBannerCustomWidth();
    }
}

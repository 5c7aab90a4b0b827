using BuildSite.Game.AdsBackends;
using BuildSite.Game.AdsCore;
using BuildSite.Game.Remote;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Ads;

/// <summary>
/// The ads orchestrator: the one persistent component the game calls for every ad. It decides per format which
/// network serves (<see cref="MediationSettings"/>) and what happens when that network cannot, starts both ad
/// SDKs, runs the launch sequence (preloads, the launch app-open ad, the switch to <see cref="NextSceneName"/>),
/// shows the app-open ad when the app returns from the background, runs the interstitial policy and the in-level
/// countdown, and routes banners, rectangles and rewarded videos. Every decision it takes is written to
/// <see cref="Decisions"/>.
/// <para>One instance lives for the run, reached through <see cref="Instance"/>; a duplicate that a later scene
/// creates destroys its own object and leaves the registration alone.</para>
/// </summary>
public sealed partial class AdsPlugin : Component, IAdsOrchestrator
{
    /// <summary>State of the in-level countdown to the next gameplay interstitial.</summary>
    public enum counterState
    {
        start = 0,
        pause = 1,
        stop = 2,
    }

    // The values behind the class-level names below: one set per world, in its GameState.
    internal sealed class ClassState
    {
        public bool isInitlizeCalled = false;
    }

    private static ClassState Own => GameState.Current.AdsPlugin;

    // The registration is the one the layers under the orchestrator reach it by.
    public static AdsPlugin? _instance { get => (AdsPlugin?)AdsOrchestrator.Registered; set => AdsOrchestrator.Registered = value; }
    public static bool isInitlizeCalled { get => Own.isInitlizeCalled; set => Own.isInitlizeCalled = value; }

    public SceneObject? AdmobPlugin;
    public SceneObject? MaxPlugin;
    /// <summary>Full-screen cover while a launch app-open ad is fetched or shown.</summary>
    public SceneObject? LoadingScreen;
    /// <summary>Cover of the gameplay interstitial (the gameplay ad screen).</summary>
    public SceneObject? GameplayAdLoadingScreen;
    public SceneObject? RewardedVideoAdLoadingScreen;
    public SceneObject? interstitialAdLoadingScreen;
    public string pluginVersion = "v2.5.0";
    public DateTime _uiInterstitialCoolTime = new(1990, 1, 1, 0, 0, 0, DateTimeKind.Local);
    public DateTime _uiAlternativeInterstitialCoolTime = new(1990, 1, 1, 0, 0, 0, DateTimeKind.Local);
    public bool _isLastAdGamePlay;
    /// <summary>Loading content of the gameplay ad screen.</summary>
    public SceneObject? LoadingAdsObjects;
    public SceneObject? rectAdLoading;
    /// <summary>The countdown text shown over the game in the last seconds before a gameplay interstitial.</summary>
    public Text? AdsTimeText;
    public string NextSceneName = "";
    public APFExecutionController? executionController;
    public SceneLoadOperation? asyncOperation;
    /// <summary>The first banner of the run has been requested (the one that follows the launch app-open ad).</summary>
    public bool isshownFirstTime;
    public int _GpAdTimerCounter;
    public bool _hasWatchedRewarded;
    public bool _hasWatchedInterstitialInGame;
    public counterState _counterState = counterState.stop;
    public Action<string, bool>? rewardVideoRewardMethod;

    /// <summary>Longest the rewarded cover may stay up (real seconds) if no outcome ever reaches it.</summary>
    public float rewardedCoverTimeout = 20f;

    /// <summary>Every ad decision of the run, newest last.</summary>
    public AdDecisionRecorder Decisions { get; private set; } = new();

    private bool _initStarted;
    private bool _launchStarted;
    private bool _inBackground;
    private bool _isPrimary;

    /// <summary>
    /// The registered orchestrator. With none registered it takes an existing one from the loaded scenes,
    /// registers it and keeps its object across scene loads; null when there is none.
    /// </summary>
    public static AdsPlugin? Instance
    {
        get
        {
            if (_instance is { IsDestroyed: false }) return _instance;
            _instance = null;
            return null;
        }
    }

    /// <summary>
    /// <see cref="Instance"/>, or the first orchestrator of <paramref name="world"/>'s loaded scenes, which is
    /// then registered and kept across scene loads.
    /// </summary>
    public static AdsPlugin? InstanceIn(World world)
    {
        if (Instance is { } live && ReferenceEquals(live.World, world)) return live;
        var found = world.FindObjectOfType<AdsPlugin>(includeInactive: true);
        if (found is null || found.IsDestroyed) return null;
        found.Register();
        return found;
    }

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        // A second orchestrator of this world gives way; one of another world has its own registration.
        if (Managers.IsSecond(this, _instance))
        {
            AdsOrchestrator.DropDuplicate(this);
            return;
        }
        Register();
    }

    private void Register()
    {
        _instance = this;
        _isPrimary = true;
        KeepAcrossSceneLoads();
        MediationSettings.LoadAccountValues(World.GetService<IServiceKeys>());
        DebugLog.Log("AdsPlugin: ad accounts: applicationId " + SecretText.Mask(MediationSettings.applicationId)
            + ", Max_Sdk_Key " + SecretText.Mask(MediationSettings.Max_Sdk_Key));
        if (World.GetService<IAdRevenueEvents>() is null) World.SetService<IAdRevenueEvents>(new LoggingAdRevenueEvents());
        Decisions.Attach(World);
    }

    protected override void OnFirstFrame()
    {
        if (_isPrimary) AdCovers.BuildMissing(this);
    }

    protected override void OnDestroyed()
    {
        if (!_isPrimary) return;
        DebugLog.Log("AdsPlugin: OnDestroy");
        ForgetAdsClear();
        StopAllRoutines();
        executionController?.RemoveAllBlocks();
        executionController = null;
        if (ReferenceEquals(_instance, this)) _instance = null;
        Decisions.Detach();
    }

    protected override void OnAppQuit()
    {
        DebugLog.Log("AdsPlugin: OnApplicationQuit");
    }

    protected override void OnAppFocus(bool focused)
    {
        DebugLog.Log("AdsPlugin: OnApplicationFocus");
        // On the desktop, focus coming back after a minimise is the return from the background.
        if (focused && _inBackground) Resumed();
    }

    protected override void OnAppPause(bool paused)
    {
        if (!_isPrimary) return;
        if (paused)
        {
            if (!MediationSettings.adsPluginInitialized) return;
            _inBackground = true;
            DebugLog.Log("AdsPlugin: OnApplicationPause");
            return;
        }
        if (_inBackground) Resumed();
    }

    /// <summary>Has no caller; kept for scene bindings.</summary>
    public void OnApplicationBackground(bool background) => DebugLog.Log("AdsPlugin: OnApplicationBackground");

    // ---- start-up ----

    /// <summary>Starts the orchestrator: the MAX SDK, then AdMob, then the launch sequence. Runs once per run.</summary>
    public void InitiliazePlugin()
    {
        if (_initStarted)
        {
            DebugLog.Log("AdsPlugin: InitiliazePlugin already called; ignored");
            return;
        }
        _initStarted = true;
        isInitlizeCalled = true;
        DebugLog.Log("InitiliazePlugin " + pluginVersion);
        executionController ??= new APFExecutionController();
        AdCovers.BuildMissing(this);
        StartRoutine(InitRoutine());
    }

    private IEnumerator<Wait> InitRoutine()
    {
        yield return Wait.Seconds(0.1);
        DebugLog.Log("AdsPlugin: Init-" + pluginVersion);
        if (MaxExists) MaxInit(StartAdmob);
        else Decisions.Record(AdFormat.Startup, null, null, AdOutcome.Failed, "SDK not initialised: no MAX plugin, neither SDK is started");
        RefreshCrossPromotionImages();
    }

    private void StartAdmob()
    {
        if (AdmobExists) AdmobInit(LoadAdsOnAppLaunch);
        else Decisions.Record(AdFormat.Startup, null, null, AdOutcome.Failed, "SDK not initialised: no AdMob wrapper, no launch sequence");
    }

    public void ChangeAppOpenShow(bool value) => MediationSettings.shouldShowOpenAd = value;

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> game seconds.</summary>
    public void CustomInvoke(Action action, float delay) => StartRoutine(Delayed(action, delay));

    private static IEnumerator<Wait> Delayed(Action action, double delay)
    {
        yield return Wait.Seconds(delay);
        action();
    }

    /// <summary>Opens the networks' test screens when the build enables them.</summary>
    public void ShowAdsInspector()
    {
        Log.Info("ShowAdsInspector: " + (JSON_RemoteSettings.default_EnableAdsInspector ? "True" : "False"));
        if (!JSON_RemoteSettings.default_EnableAdsInspector) return;
        if (MaxExists) MaxLaunchTestSuite();
        AdmobOpenAdInspector();
    }

    /// <summary>Starts the MAX SDK again when it is not initialised.</summary>
    public void CheckMAXPluginHealth()
    {
        if (!MaxExists || MaxSdkInitialized) return;
        DebugLog.Log("MaxSdk is not initialized");
        MaxStartSdk();
    }

    /// <summary>Requests the first banner of the run unless one was already requested.</summary>
    public void ShowBannerAfterAppopen()
    {
        if (isshownFirstTime) return;
        isshownFirstTime = true;
        ShowBannerAd();
    }

    // ---- launch sequence ----

    private AppOpenSetting AppOpen => RemoteAdsSnapshot.Current.AppOpen;
    private static failOvers FailOvers => AdBackends.FailOvers;

    /// <summary>The launch wait W in seconds (bounded where the record comes in: <see cref="AppOpenSetting.Bounded"/>).</summary>
    public float LaunchWaitTime => AppOpen.OpenAdOnLaunchWaitTime;

    private bool LaunchAppOpenAllowed
    {
        get
        {
            var a = AppOpen;
            return a.enableOpenAd && a.enableOpenAdOnLaunch && JSON_RemoteSettings.currentsession >= a.OpenAdOnLaunchFromSession;
        }
    }

    /// <summary>Seconds after the launch start at which the banner is loaded when no launch app-open ad is allowed.</summary>
    public float ShowBannerSafeTime()
    {
        var w = LaunchWaitTime;
        return w - 5 > 0 ? w - 5 : 1;
    }

    /// <summary>The launch sequence: preloads, the launch app-open ad, then the next scene after the launch wait.</summary>
    public void LoadAdsOnAppLaunch()
    {
        if (_launchStarted)
        {
            DebugLog.Log("AdsPlugin: LoadAdsOnAppLaunch already ran; ignored");
            return;
        }
        _launchStarted = true;
        DebugLog.Log("AdsPlugin: LoadAdsOnAppLaunch");
        var w = LaunchWaitTime;
        if (LaunchAppOpenAllowed)
        {
            // App-open ads always have AdMob behind them: a MAX choice with its SDK down falls back to AdMob.
            var route = Route(AdFormat.AppOpen);
            if (route.OnMax)
            {
                MaxAppOpenLoad(false, MaxLaunchAdFailed);
                DebugLog.Log("AdsPlugin: LoadAdsOnAppLaunch Loading MAX OpenAd");
            }
            else
            {
                var ids = Ids;
                AdmobAppOpenLoad(route.Kind == RouteKind.Serve ? ids.launchAppOpenSTDId : ids.launchAppOpenAdId, false, AdmobLaunchAdFailed);
                if (route.Kind == RouteKind.Fallback)
                    Decisions.Record(AdFormat.AppOpen, null, AdsMediationType.Admob, AdOutcome.Fallback, route.Reason);
                DebugLog.Log("AdsPlugin: LoadAdsOnAppLaunch: Loading Admob OpenAd");
            }
        }
        else
        {
            Decisions.Record(AdFormat.AppOpen, null, null, AdOutcome.Dropped, "launch app-open ad switched off for this session");
            StartRoutine(Delayed(LoadAdaptiveBannereAd, ShowBannerSafeTime()));
        }
        StartRoutine(Delayed(LoadRewardedVideoAd, 0.6 * w));
        StartRoutine(Delayed(LoadInterstitialAd, 0.3 * w));
        StartRoutine(LoadNextScene(w));
    }

    private void MaxLaunchAdFailed()
    {
        DebugLog.Log("AdsPlugin: MAXAppOpenLoadFailed");
        if (FailOvers.enableAppOpenFailOverLogic)
        {
            Decisions.Record(AdFormat.AppOpen, null, AdsMediationType.Admob, AdOutcome.Fallback, "MAX launch ad failed to load");
            AdmobAppOpenLoad(Ids.launchAppOpenAdId, false, () =>
            {
                DebugLog.Log("AdsPlugin: MAXAppOpenLoadFailed: Admob AppOpen also Failed");
                Decisions.Record(AdFormat.AppOpen, null, AdsMediationType.Admob, AdOutcome.Failed, "AdMob fallback launch ad failed to load too");
                // Both networks failed: this is a final outcome of the launch ad, so the first banner follows.
                ShowBannerAfterAppopen();
                HideCover(LoadingScreen);
            });
            return;
        }
        Decisions.Record(AdFormat.AppOpen, null, AdsMediationType.Max, AdOutcome.Failed, "MAX launch ad failed to load; fail-over off");
        ShowBannerAfterAppopen();
        HideCover(LoadingScreen);
    }

    private void AdmobLaunchAdFailed()
    {
        Decisions.Record(AdFormat.AppOpen, null, AdsMediationType.Admob, AdOutcome.Failed, "AdMob launch ad failed to load");
        ShowBannerAfterAppopen();
        HideCover(LoadingScreen);
        DebugLog.Log("AdsPlugin: AdmobAppOpenLoadFailed");
    }

    /// <summary>Waits the delay, loads the next scene with activation held, shows the launch app-open ad, then lets it activate.</summary>
    private IEnumerator<Wait> LoadNextScene(double delay)
    {
        DebugLog.LogFormat("AdsPlugin: Invoke Next Scene in-{0}-sec", delay);
        yield return Wait.Seconds(delay);
        DebugLog.Log("Start loading scene...");
        if (string.IsNullOrEmpty(NextSceneName))
        {
            Log.Error("AdsPlugin: NextSceneName is not set; the launch sequence stays in this scene");
            yield break;
        }
        SceneLoadOperation load;
        try { load = World.Scenes.LoadSceneAsync(NextSceneName); }
        catch (ArgumentException e)
        {
            Log.Error("AdsPlugin: " + e.Message);
            yield break;
        }
        asyncOperation = load;
        load.AllowSceneActivation = false;
        while (load.Progress < 0.9f && load.Error is null)
        {
            DebugLog.LogFormat("Loading progress: {0}%", load.Progress * 100);
            yield return Wait.NextFrame;
        }
        if (load.Error is not null)
        {
            Log.Error($"AdsPlugin: loading {NextSceneName} failed: {load.Error}");
            yield break;
        }
        DebugLog.Log("Scene fully loaded. Performing additional tasks...");
        yield return Wait.For(CheckAppOpenAd());
        DebugLog.Log("Additional tasks complete. Activating the scene.");
        ResetInterAdCoolTime("");
        load.AllowSceneActivation = true;
    }

    /// <summary>The launch app-open ad, shown just before the next scene activates.</summary>
    private IEnumerator<Wait> CheckAppOpenAd()
    {
        DebugLog.Log("Adslugin: NextScene loaded, Now Show OpenAd");
        if (!MediationSettings.shouldShowOpenAd || !LaunchAppOpenAllowed)
        {
            DebugLog.Log("Adslugin: OpenAd not enabled, now switching next scene");
            Decisions.Record(AdFormat.AppOpen, null, null, AdOutcome.Dropped,
                !MediationSettings.shouldShowOpenAd ? "app-open gate closed by an earlier full-screen ad" : "launch app-open ad switched off for this session");
            ShowBannerAfterAppopen();
        }
        else if (Route(AdFormat.AppOpen).OnMax)
        {
            Decisions.Record(AdFormat.AppOpen, null, AdsMediationType.Max, AdOutcome.Shown, "launch ad");
            MaxAppOpenShow(MaxLaunchShowFailed);
            DebugLog.Log("AdsPlugin: ShowAppOpenOnLaunch: MAX OpenAd");
        }
        else
        {
            Decisions.Record(AdFormat.AppOpen, null, AdsMediationType.Admob, AdOutcome.Shown, "launch ad");
            ShowCover(LoadingScreen);
            AdmobAppOpenShow(() =>
            {
                Decisions.Record(AdFormat.AppOpen, null, AdsMediationType.Admob, AdOutcome.Failed, "AdMob launch ad could not be shown");
                HideCover(LoadingScreen);
                ShowBannerAfterAppopen();
            });
        }
        yield return Wait.Seconds(0.5);
    }

    private void MaxLaunchShowFailed()
    {
        if (!FailOvers.enableAppOpenFailOverLogic)
        {
            // The launch ad ends here; the first banner must still come.
            Decisions.Record(AdFormat.AppOpen, null, AdsMediationType.Max, AdOutcome.Failed, "MAX launch ad could not be shown; fail-over off");
            ShowBannerAfterAppopen();
            return;
        }
        Decisions.Record(AdFormat.AppOpen, null, AdsMediationType.Admob, AdOutcome.Fallback, "MAX launch ad could not be shown");
        ShowCover(LoadingScreen);
        AdmobAppOpenLoad(Ids.launchAppOpenAdId, true, AdmobLaunchAdFailed);
    }

    // ---- return from the background ----

    private void Resumed()
    {
        _inBackground = false;
        if (!MediationSettings.adsPluginInitialized) return;
        var a = AppOpen;
        DebugLog.Log("AdsPlugin: OnApplicationResume ");
        DebugLog.LogFormat("AdsPlugin: OnApplicationResume - ShowOpenAd:{0} {1} {2} {3}",
            MediationSettings.shouldShowOpenAd, a.enableOpenAd, a.enableOpenAdOnPause, MediationSettings.MedationForAppOpen);
        if (MediationSettings.shouldShowOpenAd && a.enableOpenAd && a.enableOpenAdOnPause && JSON_RemoteSettings.currentsession >= a.OpenAdOnPauseFromSession)
        {
            // The return ad goes to the chosen network as it is: MAX answers for its own SDK's state.
            if (AdRoute.Chosen(AdFormat.AppOpen) == AdsMediationType.Max)
            {
                Decisions.Record(AdFormat.AppOpen, null, AdsMediationType.Max, AdOutcome.Shown, "return from the background");
                MaxAppOpenLoad(true, null);
            }
            else
            {
                Decisions.Record(AdFormat.AppOpen, null, AdsMediationType.Admob, AdOutcome.Shown, "return from the background");
                AdmobAppOpenLoad(Ids.pauseAppOpenSTDId, true, null);
            }
        }
        else
        {
            Decisions.Record(AdFormat.AppOpen, null, null, AdOutcome.Dropped,
                !MediationSettings.shouldShowOpenAd ? "app-open gate closed by an earlier full-screen ad" : "resume app-open ad switched off");
        }
        MediationSettings.shouldShowOpenAd = true;
    }

    // ---- covers ----

    // The back-ends' helpers serve here too: one unit-id table, one cover switch, one wall clock.
    private static AdIds Ids => AdBackends.Ids;

    internal static void ShowCover(SceneObject? cover) => AdBackends.Show(cover);

    internal static void HideCover(SceneObject? cover) => AdBackends.Hide(cover);

    /// <summary>Wall-clock now for the cool-downs (a world <see cref="TimeProvider"/> when one is set, so tests drive it).</summary>
    internal DateTime Now => AdBackends.Now(World);
}

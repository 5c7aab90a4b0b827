using System.Globalization;
using BuildSite.Game.AdsCore;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Remote;

/// <summary>
/// The game's remote-config and analytics client. Started once consent is settled: it checks the services,
/// registers the defaults of every remote key, fetches and activates the remote values and hands them to their
/// readers, then moves the app on to "Splash" at the first completed fetch or 3 seconds after its start,
/// whichever comes first. It also sends the ad-revenue events of both networks, under the sampling rule, and
/// offers cumulative revenue milestones.
/// <para>
/// The fetch completes on a worker thread. Its whole continuation is handed to the main thread, so nothing the
/// main thread reads (the remote settings, <see cref="MediationSettings"/>, the lists of the readers) changes
/// under it.
/// </para>
/// </summary>
public sealed class FirebaseConfig : Component
{
    // The values behind the class-level names below: one set per world, in its GameState.
    internal sealed class ClassState
    {
        public FirebaseConfig? instance;
        public float previousOnedayAdRevenueCache = 0;
        public string previousOnedayAdRevenueCachePrefKey = "tCPAOnedayAdRevenueCache";
    }

    private static ClassState Own => GameState.Current.FirebaseConfig;

    public static FirebaseConfig? instance { get => Own.instance; set => Own.instance = value; }

    public static float previousOnedayAdRevenueCache { get => Own.previousOnedayAdRevenueCache; set => Own.previousOnedayAdRevenueCache = value; }
    public static string previousOnedayAdRevenueCachePrefKey { get => Own.previousOnedayAdRevenueCachePrefKey; set => Own.previousOnedayAdRevenueCachePrefKey = value; }

    /// <summary>Game seconds after the start at which "Splash" loads even without a completed fetch.</summary>
    public const double SceneSwitchSeconds = 3;

    public Dictionary<string, object> defaults = new();
    /// <summary>The scene switch has been requested.</summary>
    public bool once;
    /// <summary>Hand-over flag: the main thread loads "Splash" at its next frame.</summary>
    public bool canLoadNextScene;
    public double[] AdsLTVThreshold = [0.1, 0.2, 0.5, 0.6, 0.8];
    public string[] tcpaThreshHoldEventNames =
        ["AdLTV_OneDay_Top50Percent", "AdLTV_OneDay_Top40Percent", "AdLTV_OneDay_Top30Percent", "AdLTV_OneDay_Top20Percent", "AdLTV_OneDay_Top10Percent"];

    private bool _started;
    private JSON_RemoteSettings? _tcpaSource;

    protected override void OnCreated()
    {
        // A second one of this world gives way; a destroyed one is replaced.
        if (Managers.IsSecond(this, instance))
        {
            Destroy(Object);
            return;
        }
        instance = this;
        KeepAcrossSceneLoads();
        AdRevenueReporter.Install(World);
    }

    protected override void OnDestroyed()
    {
        if (_tcpaSource is not null) _tcpaSource.TcpaRecordApplied -= TakeTcpaRecord;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnFrame()
    {
        if (!canLoadNextScene) return;
        canLoadNextScene = false;
        try { World.Scenes.LoadSceneAsync(SplashSceneSwitch.SceneName); }
        catch (ArgumentException e) { Log.Error("FirebaseConfig: " + e.Message); }
    }

    public static void log(string msg) => DebugLog.Log("RemoteConfig::" + msg);

    /// <summary>Called by the consent flow once consent is settled.</summary>
    public void StartInitlization()
    {
        if (_started) return;
        _started = true;
        // Taken whichever client's fetch brings the milestone record.
        if (JSON_RemoteSettings.Live is { } settings)
        {
            _tcpaSource = settings;
            settings.TcpaRecordApplied += TakeTcpaRecord;
        }
        var app = World.GetService<IFirebaseApp>();
        if (app is null) Log.Error("FirebaseConfig: there is no remote-config service; the game goes on with the values it has");
        else RemoteFetch.CheckDependencies(World, app, "FirebaseConfig", iniliaze);
        StartRoutine(SwitchAtTheLatest());
    }

    private IEnumerator<Wait> SwitchAtTheLatest()
    {
        yield return Wait.Seconds(SceneSwitchSeconds);
        RequestSceneSwitch();
    }

    private void iniliaze()
    {
        if (MediationSettings.is_FirebaseAvailable) return;
        log("initcalled");
        MediationSettings.is_FirebaseAvailable = true;
        var config = World.GetService<IRemoteConfig>();
        if (config is null) return;

        RemoteReaders.CollectDefaults(World, defaults);
        RemoteFetch.Start(World, config, defaults, "FirebaseConfig", log, HandToReaders);
    }

    private void HandToReaders()
    {
        RemoteReaders.Update(World);
        RequestSceneSwitch();
    }

    private void RequestSceneSwitch()
    {
        if (once) return;
        once = true;
        if (SplashSceneSwitch.Of(World).TryClaim()) canLoadNextScene = true;
    }

    private void TakeTcpaRecord(TcpaObject record)
    {
        AdsLTVThreshold = record.AdsLTVThreshold ?? AdsLTVThreshold;
        tcpaThreshHoldEventNames = record.tcpaThreshHoldEventNames ?? tcpaThreshHoldEventNames;
    }

    public ConfigValue getRemoteValue(string key)
    {
        var value = World.GetService<IRemoteConfig>()?.GetValue(key) ?? new ConfigValue("", ValueSource.StaticValue);
        DebugLog.Log("Getting Remote Value for Key: " + key + " Value:" + value.StringValue);
        return value;
    }

    /// <summary>An analytics event without parameters, sent only while the client is initialised.</summary>
    public static void LogEvent(string name)
    {
        if (!MediationSettings.is_FirebaseAvailable) return;
        instance?.World.GetService<IFirebaseAnalytics>()?.LogEvent(name);
    }

    public void LogMAXAdRevenue(string adSourceName, string AdUnitId, string adFormat, string adPlacement, double revenue)
    {
        if (!MediationSettings.is_FirebaseAvailable) return;
        var sampling = RemoteAdsSnapshot.Current.Sampling;
        if (!RevenueSampling.Allows(sampling.enableDataSamplingMax, AdUnitId + "MAXFRB", sampling.SamplingRatioMAXFRB,
                "FirebaseConfig: Skipping MAX Revenue Event for " + AdUnitId + " due to sampling.",
                "FirebaseConfig: MAX Revenue Event for " + AdUnitId + " is executed.")) return;
        AnalyticsParameter[] parameters =
        [
            new(FirebaseAnalyticsNames.ParameterAdPlatform, "AppLovin"),
            new(FirebaseAnalyticsNames.ParameterAdSource, adSourceName ?? ""),
            new(FirebaseAnalyticsNames.ParameterAdUnitName, AdUnitId ?? ""),
            new(FirebaseAnalyticsNames.ParameterAdFormat, adFormat ?? ""),
            new("ad_placement", adPlacement ?? ""),
            new(FirebaseAnalyticsNames.ParameterValue, revenue),
            new(FirebaseAnalyticsNames.ParameterCurrency, "USD"),
        ];
        World.GetService<IFirebaseAnalytics>()?.LogEvent(FirebaseAnalyticsNames.EventAdImpression, parameters);
        DebugLog.Log("FirebaseConfig: LogMAXAdRevenue:  " + string.Join(", ", parameters));
    }

    public void LogAdmobAdRevenue(string adSourceName, string AdUnitId, string adFormat, string currencyCode, double revenue)
    {
        if (!MediationSettings.is_FirebaseAvailable) return;
        var sampling = RemoteAdsSnapshot.Current.Sampling;
        if (!RevenueSampling.Allows(sampling.enableDataSamplingAdmob, AdUnitId + "AMFRB", sampling.SamplingRatioAdmobFRB,
                "FirebaseConfig: Skipping Admob Revenue Event for " + AdUnitId + " due to sampling.",
                "FirebaseConfig: Admob Revenue Event for " + AdUnitId + " is executed.")) return;
        AnalyticsParameter[] parameters =
        [
            new(FirebaseAnalyticsNames.ParameterAdPlatform, "Admob"),
            new(FirebaseAnalyticsNames.ParameterAdSource, string.IsNullOrEmpty(adSourceName) ? "NA" : adSourceName),
            new(FirebaseAnalyticsNames.ParameterAdUnitName, AdUnitId ?? ""),
            new(FirebaseAnalyticsNames.ParameterAdFormat, adFormat ?? ""),
            new(FirebaseAnalyticsNames.ParameterValue, revenue),
            new(FirebaseAnalyticsNames.ParameterCurrency, string.IsNullOrEmpty(currencyCode) ? "USD" : currencyCode),
        ];
        World.GetService<IFirebaseAnalytics>()?.LogEvent("Ad_Impression_Data", parameters);
        DebugLog.Log("FirebaseConfig: LogAdmobAdRevenue:  " + string.Join(", ", parameters));
    }

    public void LogTCPAFirebaseAdEvent(double revenue, string CurrencyCode, string MediationProvider, string NetworkName, string AdFormat, string AdUnitIdentifier)
    {
        AnalyticsParameter[] parameters =
        [
            new(FirebaseAnalyticsNames.ParameterValue, revenue),
            new(FirebaseAnalyticsNames.ParameterCurrency, CurrencyCode ?? ""),
            new(FirebaseAnalyticsNames.ParameterAdPlatform, MediationProvider ?? ""),
            new(FirebaseAnalyticsNames.ParameterAdSource, NetworkName ?? ""),
            new(FirebaseAnalyticsNames.ParameterAdFormat, AdFormat ?? ""),
            new(FirebaseAnalyticsNames.ParameterAdUnitName, AdUnitIdentifier ?? ""),
        ];
        if (!MediationSettings.is_FirebaseAvailable) return;
        var analytics = World.GetService<IFirebaseAnalytics>();
        analytics?.LogEvent(MediationProvider == "AppLovin" ? FirebaseAnalyticsNames.EventAdImpression : "Ad_Impression_Data", parameters);
        var previous = previousOnedayAdRevenueCache;
        var current = previous + (float)revenue;
        previousOnedayAdRevenueCache = current;
        Prefs.SetFloat(previousOnedayAdRevenueCachePrefKey, current);
        Prefs.Save();
        LogTcpaFirebaseAdRevenueEvent(previous, current, CurrencyCode ?? "");
    }

    public void LogTcpaFirebaseAdRevenueEvent(double previousAdsLTV, double currentAdsLTV, string currencyCode)
    {
        DebugLog.LogFormat("LogTcpaFirebaseAdRevenueEvent:Prev_{0}:Current_{1}", previousAdsLTV, currentAdsLTV);
        var analytics = World.GetService<IFirebaseAnalytics>();
        for (var i = 0; i < AdsLTVThreshold.Length; i++)
        {
            var threshold = AdsLTVThreshold[i];
            // A threshold the record gives no name for has no event to send.
            var name = i < tcpaThreshHoldEventNames.Length ? tcpaThreshHoldEventNames[i] : null;
            DebugLog.LogFormat("AdsLTVThreshold_{0}_{1}", i, threshold);
            DebugLog.LogFormat("tcpaThreshHoldEventNames_{0}_{1}", i, name ?? "(none)");
            if (string.IsNullOrEmpty(name) || !(previousAdsLTV < threshold && threshold <= currentAdsLTV)) continue;
            analytics?.LogEvent(name, new AnalyticsParameter(FirebaseAnalyticsNames.ParameterValue, threshold),
                new AnalyticsParameter(FirebaseAnalyticsNames.ParameterCurrency, currencyCode));
        }
    }
}

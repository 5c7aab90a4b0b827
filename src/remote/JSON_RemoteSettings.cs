using BuildSite.Game.AdsCore;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Remote;

/// <summary>
/// The remote ads settings: eleven JSON records and two scalars, each under its own remote-config key, with the
/// defaults that hold before (or instead of) a fetch. <see cref="UpdateValuesAfterFirebsae"/> parses them after
/// each completed fetch and copies part of them into <see cref="MediationSettings"/>. Also keeps the session
/// count and the first-session and first-flow flags, and answers the menus' UI-interstitial questions.
/// <para>One instance lives for the whole run, reached through <see cref="_instance"/>; a duplicate destroys its
/// own object without counting a session or touching the registration.</para>
/// <para>The fetch completes on a worker thread. The update then parses every record into a new set off the main
/// thread and hands the whole set to the main thread, which swaps it in (records and copies) in one step; a
/// main-thread reader never sees half an update.</para>
/// </summary>
public sealed class JSON_RemoteSettings : Component
{
    /// <summary>The prefix of the game's remote keys a fresh world starts with (<see cref="GameKeyPrefix"/>).</summary>
    public const string DefaultKeyPrefix = "tv_";

    // The values behind the class-level names below: one set per world, in its GameState.
    internal sealed class ClassState
    {
        public int currentsession = 0;
        public JSON_RemoteSettings? _instance;
        public string GameKeyPrefix = DefaultKeyPrefix;
        public bool default_EnableAdsInspector = false;
        public string remoteKey_AdsTypes = DefaultKeyPrefix + "AdsType";
        public string remoteKey_adsRestriction = DefaultKeyPrefix + "adsRestriction";
        public string remoteKey_gpIntersAd = DefaultKeyPrefix + "gpIntersAd";
        public string remoteKey_adIds = DefaultKeyPrefix + "adIds";
        public string remoteKey_bannerSetting = DefaultKeyPrefix + "bannerSetting";
        public string remoteKey_interstialSetting = DefaultKeyPrefix + "interstialSetting";
        public string remoteKey_appOpenSetting = DefaultKeyPrefix + "appOpenSetting";
        public string remoteKey_rewardedSetting = DefaultKeyPrefix + "rewardedSetting";
        public bool enableSamplingValue = false;
        public string remoteKey_FailOverLogic = DefaultKeyPrefix + "FailOverLogic";
        public string remoteKey_DataSampling = DefaultKeyPrefix + "DataSampling";
        public bool shouldDelayforRectAds = false;
        public int waittimeforrectads = 5;
        public bool isFirstSession = false;
        public bool isFirstFlow = false;
    }

    private static ClassState Own => GameState.Current.JSON_RemoteSettings;

    public static bool pluginLogsEnabled { get => DebugLog.Enabled; set => DebugLog.Enabled = value; }
    public static int currentsession { get => Own.currentsession; set => Own.currentsession = value; }
    public static JSON_RemoteSettings? _instance { get => Own._instance; set => Own._instance = value; }
    /// <summary>Prefix of every remote-config key of the ads framework, the cross-promotion and the notifications.</summary>
    public static string GameKeyPrefix { get => Own.GameKeyPrefix; set => Own.GameKeyPrefix = value; }
    public static bool default_EnableAdsInspector { get => Own.default_EnableAdsInspector; set => Own.default_EnableAdsInspector = value; }
    public static string remoteKey_AdsTypes { get => Own.remoteKey_AdsTypes; set => Own.remoteKey_AdsTypes = value; }
    public static string remoteKey_adsRestriction { get => Own.remoteKey_adsRestriction; set => Own.remoteKey_adsRestriction = value; }
    public static string remoteKey_gpIntersAd { get => Own.remoteKey_gpIntersAd; set => Own.remoteKey_gpIntersAd = value; }
    public static string remoteKey_adIds { get => Own.remoteKey_adIds; set => Own.remoteKey_adIds = value; }
    public static string remoteKey_bannerSetting { get => Own.remoteKey_bannerSetting; set => Own.remoteKey_bannerSetting = value; }
    public static string remoteKey_interstialSetting { get => Own.remoteKey_interstialSetting; set => Own.remoteKey_interstialSetting = value; }
    public static string remoteKey_appOpenSetting { get => Own.remoteKey_appOpenSetting; set => Own.remoteKey_appOpenSetting = value; }
    public static string remoteKey_rewardedSetting { get => Own.remoteKey_rewardedSetting; set => Own.remoteKey_rewardedSetting = value; }
    public static bool enableSamplingValue { get => Own.enableSamplingValue; set => Own.enableSamplingValue = value; }
    public static string remoteKey_FailOverLogic { get => Own.remoteKey_FailOverLogic; set => Own.remoteKey_FailOverLogic = value; }
    public static string remoteKey_DataSampling { get => Own.remoteKey_DataSampling; set => Own.remoteKey_DataSampling = value; }
    public static bool shouldDelayforRectAds { get => Own.shouldDelayforRectAds; set => Own.shouldDelayforRectAds = value; }
    public static int waittimeforrectads { get => Own.waittimeforrectads; set => Own.waittimeforrectads = value; }
    public static bool isFirstSession { get => Own.isFirstSession; set => Own.isFirstSession = value; }
    public static bool isFirstFlow { get => Own.isFirstFlow; set => Own.isFirstFlow = value; }

    /// <summary>Longest wait a remote value may hold a cover up for; longer values are capped (and logged).</summary>
    public const float MaxRemoteWaitSeconds = AppOpenSetting.MaxWaitSeconds;

    public const string SessionKey = "currentSession";
    public const string FirstSessionKey = "isGameFistSession";

    public string tcpaJsonkey = GameKeyPrefix + "tcpa_json_data";
    public string shouldDelayforRectAds_key = GameKeyPrefix + "shouldDelayforRectAds";
    public string waittimeforrectads_key = GameKeyPrefix + "waittimeforrectads";

    public string JSON_ADS_RESTRICTION = "";
    public AdsRestriction adsRestriction = new();
    public string JSON__GP_AD = "";
    public GameplayInterstitialSetting gpIntersAd = new();
    public string JSON_MED_SETTINGS_Ids = "";
    public AdIds adIds = new();
    public string JSON_MED_SETTINGS_Banner = "";
    public BannerSetting bannerSetting = new();
    public string JSON_MED_SETTINGS_Interstial = "";
    public InterstialSetting interstialSetting = new();
    public string JSON_MED_SETTINGS_AppOpen = "";
    public AppOpenSetting appOpenSetting = new();
    public string JSON_MED_SETTINGS_Rewarded = "";
    public RewardedSetting rewardedSetting = new();
    public string JSON_ADS_TYPE_SETTINGS = "";
    public RemoteAds remoteAds = new();
    public string failover_json = "";
    public failOvers failOverLogic = new();
    public string JSON_ADS_SAMPLING = "";
    public DataSampling dataSampling = new();
    public string JSON_TCPA = "";
    public TcpaObject tcpaObjectdata = new();
    public bool IsPluginInit_Called = false;

    /// <summary>
    /// Raised on the main thread after a TCPA record has been swapped in, so the remote-config client can take
    /// its threshold arrays.
    /// </summary>
    public event Action<TcpaObject>? TcpaRecordApplied;

    /// <summary>How many updates have been swapped in; lets a caller wait for the one it asked for.</summary>
    public int AppliedUpdates { get; private set; }

    private int _mainThreadId = -1;
    private World? _world;
    private readonly object _updateGate = new();
    private int _updateOrder, _appliedOrder;

    /// <summary>The living instance, or null (a destroyed one does not count).</summary>
    public static JSON_RemoteSettings? Live => Managers.Alive(_instance);

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        _world = World;
        if (Managers.IsSecond(this, _instance))
        {
            AdsOrchestrator.DropDuplicate(this);
            return;
        }
        _instance = this;
        KeepAcrossSceneLoads();
        currentsession = Prefs.GetInt(SessionKey, 0) + 1;
        Prefs.SetInt(SessionKey, currentsession);
        Prefs.Save();
        DebugLog.Log("current session " + currentsession);
    }

    protected override void OnFirstFrame()
    {
        if (!ReferenceEquals(_instance, this)) return;
        // Records a scene gives come in here, as a remote update's do in its parse: bounded once, read as they are.
        gpIntersAd.Bound();
        appOpenSetting.Bound();
        if (string.IsNullOrEmpty(GameKeyPrefix))
        {
            Log.Error("JSON_RemoteSettings: Prefix Key string can not be empty");
            return;
        }
        if (!Prefs.HasKey(FirstSessionKey))
        {
            isFirstSession = true;
            Prefs.SetInt(FirstSessionKey, 1);
            Prefs.Save();
        }
        isFirstFlow = true;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    // ---- remote-config hooks ----

    /// <summary>Adds the defaults of the keys that have one to the caller's map.</summary>
    public void setDefaultValues(IDictionary<string, object> defaults)
    {
        DebugLog.Log("setting defult values");
        defaults[remoteKey_AdsTypes] = "";
        defaults[remoteKey_adsRestriction] = "";
        defaults[remoteKey_gpIntersAd] = "";
        defaults[remoteKey_FailOverLogic] = "";
        defaults[remoteKey_DataSampling] = "";
        defaults[tcpaJsonkey] = "";
        defaults[shouldDelayforRectAds_key] = shouldDelayforRectAds;
        defaults[waittimeforrectads_key] = waittimeforrectads;
        DebugLog.Log("end defult values");
    }

    /// <summary>
    /// Reads every key from the remote-config service and applies it. Safe from any thread: off the main thread
    /// the parsed set is handed to the main thread and swapped in at the start of the next frame.
    /// </summary>
    public void UpdateValuesAfterFirebsae()
    {
        // Off the main thread the class-level keys below are this world's too, for the time of the read.
        using var _ = _world is not null && _mainThreadId != Environment.CurrentManagedThreadId ? _world.Enter() : default;
        ReadAndApply();
    }

    private void ReadAndApply()
    {
        var config = _world?.GetService<IRemoteConfig>();
        var texts = new RemoteTexts();
        if (config is not null)
        {
            texts.ShouldDelay = Read(config, shouldDelayforRectAds_key);
            texts.WaitTime = Read(config, waittimeforrectads_key);
            texts.FailOver = Read(config, remoteKey_FailOverLogic)?.StringValue;
            texts.Sampling = Read(config, remoteKey_DataSampling)?.StringValue;
            texts.AdsType = Read(config, remoteKey_AdsTypes)?.StringValue;
            texts.Restriction = Read(config, remoteKey_adsRestriction)?.StringValue;
            texts.Gameplay = Read(config, remoteKey_gpIntersAd)?.StringValue;
            texts.Ids = Read(config, remoteKey_adIds)?.StringValue;
            texts.Banner = Read(config, remoteKey_bannerSetting)?.StringValue;
            texts.Interstitial = Read(config, remoteKey_interstialSetting)?.StringValue;
            texts.AppOpen = Read(config, remoteKey_appOpenSetting)?.StringValue;
            texts.Rewarded = Read(config, remoteKey_rewardedSetting)?.StringValue;
            texts.Tcpa = Read(config, tcpaJsonkey)?.StringValue;
        }
        ApplyTexts(texts);
    }

    private static ConfigValue? Read(IRemoteConfig config, string key)
    {
        try { return config.GetValue(key); }
        catch (Exception e)
        {
            Log.Error($"JSON_RemoteSettings: reading {key} failed: {e.Message}");
            return null;
        }
    }

    /// <summary>Parses the given texts and swaps the result in (on the main thread); the update's core.</summary>
    internal void ApplyTexts(RemoteTexts texts)
    {
        int order;
        lock (_updateGate) order = ++_updateOrder;
        var update = RemoteSettingsUpdate.Parse(this, texts);
        if (_world is null || _mainThreadId == Environment.CurrentManagedThreadId) Swap(update, order);
        else _world.MainThread.Post(() => Swap(update, order));
    }

    private void Swap(RemoteSettingsUpdate update, int order)
    {
        // Two completions may race to the queue; an older one arriving late must not undo a newer one.
        if (order < _appliedOrder) return;
        _appliedOrder = order;
        DebugLog.Log("UpdateValuesAfterFirebsae");
        update.ApplyTo(this);
        AppliedUpdates++;
        DebugLog.Log("UpdateValuesAfterFirebsae 3");
        if (update.Tcpa is { } tcpa) TcpaRecordApplied?.Invoke(tcpa);
    }

    // ---- UI interstitial gates ----

    /// <summary>May a menu show an interstitial now.</summary>
    public bool canShowUIAds()
    {
        DebugLog.Log("isFirstSession " + (isFirstSession ? "True" : "False"));
        var r = adsRestriction;
        if (isFirstSession)
        {
            if (isFirstFlow && r.RestictUIAdAppLaunch) return false;
            return !r.RestrictUIAdFistSession;
        }
        if (isFirstFlow && r.RestictUIAdAppLaunchSecSession) return false;
        return !r.RestrictUIFromSecondSession;
    }

    /// <summary>Must an ad be forced before gameplay.</summary>
    public bool CanShowForceAd()
    {
        var force = adsRestriction.ForceAdBeforeGP;
        Log.Info("default_ForceAdBeforeGP " + (force ? "True" : "False"));
        return force;
    }

    /// <summary>The alternate cool-down in force, in seconds.</summary>
    public float GetUIAlterAdTimer() =>
        isFirstFlow && isFirstSession
            ? adsRestriction.AlternativeInterstitialCoolDownTimeFirstSession
            : adsRestriction.AlternativeInterstitialCoolDownTime;

    /// <summary>Ends the first flow of the run (gameplay has started).</summary>
    public static void FirstUIFlowCompleted() => isFirstFlow = false;

    /// <summary>Fills the records from the current settings and writes each as JSON to the plugin log.</summary>
    public void GenetrateJson()
    {
        // Copies of the held records with the settings' values put in; the held ones are never edited in place.
        var ids = Copy(adIds);
        ids.Max_Sdk_Key = MediationSettings.Max_Sdk_Key;
        var banner = Copy(bannerSetting);
        banner.AdaptiveBNAdPosition = (int)MediationSettings.defaultAdaptiveBNAdPosition;
        banner.RectangleAdPosition = (int)MediationSettings.defalutRectangleAdPosition;
        banner.bannerRefreshRate = MediationSettings.bannerRefreshRate;
        banner.rectangleRefreshRate = MediationSettings.rectangleRefreshRate;
        banner.adaptiveBannerScreenRatio = MediationSettings.adaptiveBannerScreenRatio;
        banner.Max_bannerPosition = (int)MediationSettings.Max_bannerPosition;
        banner.Max_rectbannerPosition = (int)MediationSettings.Max_rectbannerPosition;
        var inter = Copy(interstialSetting);
        inter.interstitialRefreshRate = MediationSettings.interstitialRefreshRate;
        var rewarded = Copy(rewardedSetting);
        rewarded.rewardedVDRefreshRate = MediationSettings.rewardedVDRefreshRate;
        rewarded.rewardedInterRefreshRate = MediationSettings.rewardedInterRefreshRate;
        var ads = new RemoteAds
        {
            MedationForAppOpen = (int)MediationSettings.MedationForAppOpen,
            MediationForInterstitial = (int)MediationSettings.MediationForInterstitial,
            MediationForRewardedVideo = (int)MediationSettings.MediationForRewardedVideo,
            MediationForBanner = (int)MediationSettings.MediationForBanner,
            MediationForRect = (int)MediationSettings.MediationForRect,
        };
        adIds = ids; bannerSetting = banner; interstialSetting = inter; rewardedSetting = rewarded; remoteAds = ads;
        JSON_ADS_RESTRICTION = JsonRecord.Write(adsRestriction);
        JSON__GP_AD = JsonRecord.Write(gpIntersAd);
        JSON_MED_SETTINGS_Ids = JsonRecord.Write(adIds);
        JSON_MED_SETTINGS_Banner = JsonRecord.Write(bannerSetting);
        JSON_MED_SETTINGS_Interstial = JsonRecord.Write(interstialSetting);
        JSON_MED_SETTINGS_AppOpen = JsonRecord.Write(appOpenSetting);
        JSON_MED_SETTINGS_Rewarded = JsonRecord.Write(rewardedSetting);
        JSON_ADS_TYPE_SETTINGS = JsonRecord.Write(remoteAds);
        failover_json = JsonRecord.Write(failOverLogic);
        JSON_ADS_SAMPLING = JsonRecord.Write(dataSampling);
        JSON_TCPA = JsonRecord.Write(tcpaObjectdata);
        DebugLog.Log(JSON_ADS_RESTRICTION);
        DebugLog.Log(JSON__GP_AD);
        // The ids carry the account values: only their masked form goes to the log.
        DebugLog.Log("AdIds: applicationId " + SecretText.Mask(ids.applicationId) + ", Max_Sdk_Key " + SecretText.Mask(ids.Max_Sdk_Key));
        DebugLog.Log(JSON_MED_SETTINGS_Banner);
        DebugLog.Log(JSON_MED_SETTINGS_Interstial);
        DebugLog.Log(JSON_MED_SETTINGS_AppOpen);
        DebugLog.Log(JSON_MED_SETTINGS_Rewarded);
        DebugLog.Log(JSON_ADS_TYPE_SETTINGS);
        DebugLog.Log(failover_json);
        DebugLog.Log(JSON_ADS_SAMPLING);
        DebugLog.Log(JSON_TCPA);
    }

    private static T Copy<T>(T record) where T : class, new() => JsonRecord.Read<T>(JsonRecord.Write(record));

    /// <summary>Class-level values back to those of a fresh start; tests use it.</summary>
    public static void ResetToStartValues()
    {
        _instance = null;
        currentsession = 0;
        shouldDelayforRectAds = false;
        waittimeforrectads = 5;
        isFirstSession = false;
        isFirstFlow = false;
    }
}

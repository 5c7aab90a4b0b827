using BuildSite.Game.AdsCore;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Remote;

/// <summary>
/// The remote ads settings: eleven JSON records and two scalars, each under its own remote-config key, with the
/// defaults that hold before (or instead of) a fetch. <see cref="UpdateValuesAfterFirebsae"/> parses them after
/// each completed fetch into the next <see cref="RemoteAdsSnapshot"/>, which <see cref="Snapshot"/> holds; the
/// record and text fields below, the two class-level scalars and the copies in <see cref="MediationSettings"/> are
/// filled from it in one place (<see cref="Take"/>). Every member goes through its slot in
/// <see cref="RemoteSlots"/>: its key, its default, its read, its parse and how it is taken over. Also keeps the
/// session count and the first-session and first-flow flags, and answers the menus' UI-interstitial questions.
/// <para>One instance lives for the whole run, reached through <see cref="_instance"/>; a duplicate destroys its
/// own object without counting a session or touching the registration.</para>
/// <para>The fetch completes on a worker thread. The update then parses every record into a new set off the main
/// thread and hands the whole set to the main thread, which makes the next snapshot of it and swaps that in with
/// one assignment; a main-thread reader never sees half an update.</para>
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
        public bool shouldDelayforRectAds = RemoteAdsSnapshot.Defaults.ShouldDelayForRectAds;
        public int waittimeforrectads = RemoteAdsSnapshot.Defaults.WaitTimeForRectAds;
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
    /// <summary>Filled from <see cref="RemoteAdsSnapshot.ShouldDelayForRectAds"/> of the snapshot in force.</summary>
    public static bool shouldDelayforRectAds { get => Own.shouldDelayforRectAds; set => Own.shouldDelayforRectAds = value; }
    /// <summary>Filled from <see cref="RemoteAdsSnapshot.WaitTimeForRectAds"/> of the snapshot in force.</summary>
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

    // The records and their texts as other code knows them: filled from the snapshot in force (see Take). A
    // scene's values come in through them (the first snapshot is made of them when the component starts); a
    // record put in one later reaches no reader, the next fetch's snapshot being made of the one in force.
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

    /// <summary>The remote ads settings in force; only <see cref="Take"/> replaces it (main thread).</summary>
    public RemoteAdsSnapshot Snapshot { get; private set; } = RemoteAdsSnapshot.Defaults;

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
        // The first snapshot is what the fields hold now: their defaults, or a scene's values.
        Snapshot = FromFields();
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
        Take(Snapshot.Bounded(), fetched: false);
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
        foreach (var slot in RemoteSlots.All) slot.AddDefault(this, defaults);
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
        var read = new object?[RemoteSlots.All.Length];
        if (config is not null)
            foreach (var slot in RemoteSlots.All) read[slot.Index] = slot.Read(config, slot.Key(this));
        ApplyRead(read);
    }

    /// <summary>Parses what was read for each slot and swaps the result in (on the main thread); the update's core.</summary>
    private void ApplyRead(object?[] read)
    {
        int order;
        lock (_updateGate) order = ++_updateOrder;
        var update = RemoteSettingsUpdate.Parse(this, read);
        if (_world is null || _mainThreadId == Environment.CurrentManagedThreadId) Swap(update, order);
        else _world.MainThread.Post(() => Swap(update, order));
    }

    private void Swap(RemoteSettingsUpdate update, int order)
    {
        // Two completions may race to the queue; an older one arriving late must not undo a newer one.
        if (order < _appliedOrder) return;
        _appliedOrder = order;
        DebugLog.Log("UpdateValuesAfterFirebsae");
        Take(update.Over(Snapshot), fetched: true);
        AppliedUpdates++;
        DebugLog.Log("UpdateValuesAfterFirebsae 3");
        if (update.Parsed(RemoteSlots.Tcpa) is { } tcpa) TcpaRecordApplied?.Invoke(tcpa);
    }

    /// <summary>
    /// Puts <paramref name="next"/> in force (one assignment), then fills from it, here and nowhere else, the names
    /// other code knows its values by: the record and text fields, the two class-level scalars and, for each
    /// record a fetch replaced (<paramref name="fetched"/>), its copies in <see cref="MediationSettings"/>.
    /// Main thread only.
    /// </summary>
    private void Take(RemoteAdsSnapshot next, bool fetched)
    {
        var held = Snapshot;
        Snapshot = next;
        foreach (var slot in RemoteSlots.All) slot.ToField(next, this);
        if (!fetched) return;
        // The copies follow a record only when a fetch brought a new one; a record kept from before leaves them
        // as they are (the AdMob wrapper and the services settings write some of them too).
        foreach (var slot in RemoteSlots.All) slot.CopyOut(next, held);
    }

    /// <summary>A snapshot of what the fields hold (before the first frame: their defaults or a scene's values).</summary>
    private RemoteAdsSnapshot FromFields()
    {
        var snapshot = new RemoteAdsSnapshot();
        foreach (var slot in RemoteSlots.All) snapshot = slot.FromField(snapshot, this);
        return snapshot;
    }

    // ---- UI interstitial gates ----

    /// <summary>May a menu show an interstitial now.</summary>
    public bool canShowUIAds()
    {
        DebugLog.Log("isFirstSession " + (isFirstSession ? "True" : "False"));
        var r = Snapshot.Restriction;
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
        var force = Snapshot.Restriction.ForceAdBeforeGP;
        Log.Info("default_ForceAdBeforeGP " + (force ? "True" : "False"));
        return force;
    }

    /// <summary>The alternate cool-down in force, in seconds.</summary>
    public float GetUIAlterAdTimer() => Snapshot.Restriction.AlternateCoolDown(isFirstFlow && isFirstSession);

    /// <summary>In the first flow (before gameplay first starts) of the very first session, while a holder is registered.</summary>
    public static bool InFirstFlowOfFirstSession => _instance is not null && isFirstFlow && isFirstSession;

    /// <summary>Ends the first flow of the run (gameplay has started).</summary>
    public static void FirstUIFlowCompleted() => isFirstFlow = false;

    /// <summary>Fills the records from the current settings and writes each as JSON to the plugin log.</summary>
    public void GenetrateJson()
    {
        // Copies of the held records with the settings' values put in; the held ones are never edited in place.
        var held = Snapshot;
        var ids = Copy(held.Ids);
        ids.Max_Sdk_Key = MediationSettings.Max_Sdk_Key;
        var banner = Copy(held.Banner);
        banner.AdaptiveBNAdPosition = (int)MediationSettings.defaultAdaptiveBNAdPosition;
        banner.RectangleAdPosition = (int)MediationSettings.defalutRectangleAdPosition;
        banner.bannerRefreshRate = MediationSettings.bannerRefreshRate;
        banner.rectangleRefreshRate = MediationSettings.rectangleRefreshRate;
        banner.adaptiveBannerScreenRatio = MediationSettings.adaptiveBannerScreenRatio;
        banner.Max_bannerPosition = (int)MediationSettings.Max_bannerPosition;
        banner.Max_rectbannerPosition = (int)MediationSettings.Max_rectbannerPosition;
        var inter = Copy(held.Interstitial);
        inter.interstitialRefreshRate = MediationSettings.interstitialRefreshRate;
        var rewarded = Copy(held.Rewarded);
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
        // The filled records and every record's text make the next snapshot; the copies came from the settings,
        // so none go back.
        var filled = held with { Ids = ids, Banner = banner, Interstitial = inter, Rewarded = rewarded, AdsType = ads };
        foreach (var slot in RemoteSlots.All) filled = slot.WithTextWritten(filled);
        Take(filled, fetched: false);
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
        shouldDelayforRectAds = RemoteAdsSnapshot.Defaults.ShouldDelayForRectAds;
        waittimeforrectads = RemoteAdsSnapshot.Defaults.WaitTimeForRectAds;
        isFirstSession = false;
        isFirstFlow = false;
    }
}

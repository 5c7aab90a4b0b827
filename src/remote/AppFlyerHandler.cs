using BuildSite.Game.AdsCore;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Remote;

/// <summary>
/// The attribution client: starts the attribution service once consent is settled and sends one ad-revenue
/// event per paid impression of either network, behind the remote switch "tv_RepoprtAppFlyer" and the sampling
/// rule. The developer key comes from the services settings (<see cref="IServiceKeys"/>) and is never logged.
/// One instance lives for the whole run.
/// </summary>
public sealed class AppFlyerHandler : Component, IConversionDataReceiver
{
    // The values behind the class-level names below: one set per world, in its GameState.
    internal sealed class ClassState
    {
        public AppFlyerHandler? _instance;
        public string remoteKey_RepoprtAppFlyer = JSON_RemoteSettings.DefaultKeyPrefix + "RepoprtAppFlyer";
    }

    private static ClassState Own => GameState.Current.AppFlyerHandler;

    public static AppFlyerHandler? _instance { get => Own._instance; set => Own._instance = value; }

    public static string remoteKey_RepoprtAppFlyer { get => Own.remoteKey_RepoprtAppFlyer; set => Own.remoteKey_RepoprtAppFlyer = value; }

    /// <summary>The developer key; filled from the services settings when the service starts. A secret.</summary>
    public string devkey = "";
    /// <summary>Not consulted: the start passes an empty app id.</summary>
    public string iosAppId = "";
    /// <summary>Remote switch: send ad-revenue events to the attribution service.</summary>
    public bool default_canRepoprtAppFlyerLogs = true;

    private IAppsFlyer? _subscribed;

    /// <summary>The registered instance, or null.</summary>
    public static AppFlyerHandler? instance => Managers.Alive(_instance);

    /// <summary>The registered instance; if none, the first one among the loaded scene objects, registered and kept across scene loads.</summary>
    public static AppFlyerHandler? InstanceIn(World world)
    {
        if (instance is { } registered) return registered;
        var found = world.FindObjectOfType<AppFlyerHandler>();
        if (found is null) return null;
        found.Register();
        return found;
    }

    protected override void OnCreated()
    {
        if (Managers.IsSecond(this, _instance))
        {
            Destroy(Object);
            return;
        }
        Register();
    }

    private void Register()
    {
        _instance = this;
        KeepAcrossSceneLoads();
        AdRevenueReporter.Install(World);
    }

    protected override void OnDestroyed()
    {
        if (_subscribed is not null) _subscribed.OnRequestResponse -= OnRequestResponse;
        _subscribed = null;
        if (!ReferenceEquals(_instance, this)) return;
        _instance = null;
        DebugLog.Log("AppFlyer: OnDestroy");
    }

    public void InitlizeAppsFlyer()
    {
        var service = World.GetService<IAppsFlyer>();
        if (service is null || _subscribed is not null) return;
        _subscribed = service;
        service.OnRequestResponse += OnRequestResponse;
        devkey = World.GetService<IServiceKeys>()?.Get(ServiceKeyNames.AppsFlyerDevKey) ?? devkey;
        if (devkey.Length == 0) Log.Error("AppsFlyer: the services settings have no developer key (" + ServiceKeyNames.AppsFlyerDevKey + "); attribution stays off");
        service.InitSDK(devkey, "", this);
        service.EnableTCFDataCollection(true);
        DebugLog.Log("AppsFlyer: initSDK ");
        service.StartSDK();
        service.SetIsDebug(JSON_RemoteSettings.pluginLogsEnabled);
    }

    private void OnRequestResponse(AttributionRequestResponse notice) => DebugLog.Log("AppsFlyer: OnRequestResponse " + notice);

    public void setDefaultValues(IDictionary<string, object> defaults)
    {
        DebugLog.Log("setting defult values");
        defaults[remoteKey_RepoprtAppFlyer] = default_canRepoprtAppFlyerLogs;
    }

    public void UpdateValuesAfterFirebsae()
    {
        DebugLog.Log("UpdateValuesAfterFirebsae");
        var value = World.GetService<IRemoteConfig>()?.GetValue(remoteKey_RepoprtAppFlyer);
        if (value is null) return;
        if (value.Value.TryGetBoolean(out var on)) default_canRepoprtAppFlyerLogs = on;
        else Log.Error($"AppsFlyer: {remoteKey_RepoprtAppFlyer} \"{value.Value.StringValue}\" is not a boolean; it stays {default_canRepoprtAppFlyerLogs}");
    }

    public void LogAdmobAdRevenue(string adSourceName, string AdUnitId, string adFormat, string currencyCode, double revenue, string adPlacement)
    {
        var service = Ready();
        if (service is null) return;
        var sampling = RemoteAdsSnapshot.Current.Sampling;
        if (!RevenueSampling.Allows(sampling.enableDataSamplingAdmob, AdUnitId + "AMAPF", sampling.SamplingRatioAdmobAPF,
                "AppsFlyer: Skipping Admob Revenue Event for " + AdUnitId + " due to sampling.",
                "AppsFlyer: Admob Revenue Event for " + AdUnitId + " is executed.")) return;
        service.LogAdRevenue(new AdRevenueData(adSourceName ?? "", MediationNetwork.GoogleAdMob, currencyCode ?? "", revenue),
            new Dictionary<string, string> { ["ad_unit"] = AdUnitId ?? "", ["ad_type"] = adFormat ?? "" });
    }

    public void LogMAXAdRevenue(string adSourceName, string AdUnitId, string adFormat, double revenue, string adPlacement)
    {
        var service = Ready();
        if (service is null) return;
        var sampling = RemoteAdsSnapshot.Current.Sampling;
        if (!RevenueSampling.Allows(sampling.enableDataSamplingMax, AdUnitId + "MAXAPF", sampling.SamplingRatioMAXAPF,
                "AppsFlyer: Skipping MAX Revenue Event for " + AdUnitId + " due to sampling.",
                "AppsFlyer: MAX Revenue Event for " + AdUnitId + " is executed.")) return;
        service.LogAdRevenue(new AdRevenueData(adSourceName ?? "", MediationNetwork.ApplovinMax, "USD", revenue),
            new Dictionary<string, string> { ["ad_unit"] = AdUnitId ?? "", ["ad_type"] = adFormat ?? "", ["placement"] = adPlacement ?? "" });
    }

    /// <summary>The service when events may go to it: the switch on and the service started.</summary>
    private IAppsFlyer? Ready()
    {
        if (!default_canRepoprtAppFlyerLogs) return null;
        var service = World.GetService<IAppsFlyer>();
        return service is not null && service.IsSDKInitialized() ? service : null;
    }

    public void OnConversionDataSuccess(string conversionData) => DebugLog.Log("AppsFlyer: conversion data " + conversionData);

    public void OnConversionDataFail(string error) => DebugLog.Log("AppsFlyer: conversion data failed: " + error);
}

using BuildSite.Platform;
using BuildSite.Sandbox.Analytics;
using BuildSite.Sandbox.Consent;
using BuildSite.Sandbox.Device;
using BuildSite.Sandbox.Notifications;
using BuildSite.Sandbox.Remote;

namespace BuildSite.Sandbox.Services;

/// <summary>
/// The sandbox outside services of one world, as <see cref="SandboxServicesModule"/> built them; a world
/// service, so the inspector and tests reach the concrete stand-ins. At shutdown it posts what the collector
/// still holds.
/// </summary>
public sealed class SandboxServices : IWorldSystem
{
    internal SandboxServices(ServicesSettings settings, SettingsServiceKeys keys, SandboxTimers timers, SandboxFirebaseApp firebase,
        SandboxRemoteConfig remoteConfig, SandboxFirebaseAnalytics analytics, SandboxGameAnalytics gameAnalytics,
        SandboxAppsFlyer appsFlyer, SandboxConsent consent, SandboxDevice device, SandboxWebTextures images,
        SandboxNotifications notifications, EventCollector? collector)
    {
        Settings = settings;
        Keys = keys;
        Timers = timers;
        Firebase = firebase;
        RemoteConfig = remoteConfig;
        Analytics = analytics;
        GameAnalytics = gameAnalytics;
        AppsFlyer = appsFlyer;
        Consent = consent;
        Device = device;
        Images = images;
        Notifications = notifications;
        Collector = collector;
    }

    public ServicesSettings Settings { get; }
    public SettingsServiceKeys Keys { get; }
    public SandboxTimers Timers { get; }
    public SandboxFirebaseApp Firebase { get; }
    public SandboxRemoteConfig RemoteConfig { get; }
    public SandboxFirebaseAnalytics Analytics { get; }
    public SandboxGameAnalytics GameAnalytics { get; }
    public SandboxAppsFlyer AppsFlyer { get; }
    public SandboxConsent Consent { get; }
    public SandboxDevice Device { get; }
    public SandboxWebTextures Images { get; }
    public SandboxNotifications Notifications { get; }
    public EventCollector? Collector { get; }

    public int Order => 1000;

    public void OnShutdown(World world)
    {
        Collector?.Dispose();
        RemoteConfig.Dispose();
        Images.Dispose();
    }
}

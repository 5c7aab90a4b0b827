using BuildSite.Platform;
using BuildSite.Sandbox.Analytics;
using BuildSite.Sandbox.Consent;
using BuildSite.Sandbox.Device;
using BuildSite.Sandbox.Notifications;
using BuildSite.Sandbox.Remote;
using BuildSite.Sandbox.Services;

namespace BuildSite.Sandbox;

/// <summary>
/// Puts the sandbox outside services into a world: remote config, analytics, game analytics, attribution,
/// consent, the device, image downloads and local notifications, each registered under its platform interface.
/// Headless runs open no browser and show no desktop notifications; nothing touches the network until the game
/// asks (and then only the addresses the settings and the command line give).
/// </summary>
public static class SandboxServicesModule
{
    public const string SettingsFile = "sandbox/services.json";
    public const string BundledRemoteDocument = "remote/remote-config.json";

    public static void Install(World world, LaunchOptions options) => Install(world, options, null);

    /// <summary>For a check run: what is wrong with the remote-config document a run would fetch first, when it is a file.</summary>
    public static string? CheckRemoteDocument(LaunchOptions options)
    {
        var assets = Path.GetFullPath(options.AssetsFolder);
        var limits = new RemoteConfigSettings();
        return RemoteConfigSource.From(options.RemoteConfig, Path.Combine(assets, BundledRemoteDocument))
            .CheckFile(Math.Max(1, limits.MaxDocumentBytes), Math.Max(1, limits.MaxKeys));
    }

    /// <summary>As <see cref="Install(World, LaunchOptions)"/>, with a clock for tests.</summary>
    public static SandboxServices Install(World world, LaunchOptions options, TimeProvider? time)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        time ??= world.GetService<TimeProvider>() ?? TimeProvider.System;
        var paths = world.GetService<AppPaths>();
        if (paths is null)
        {
            // --check builds a world without the player's folders; the services then keep their files aside.
            paths = AppPaths.Under(Path.Combine(Path.GetTempPath(), $"buildsite-services-{Environment.ProcessId}"));
            if (!options.Check) Log.Warning($"sandbox services: no AppPaths registered; keeping their files in {paths.DataFolder}");
        }

        var assets = Path.GetFullPath(options.AssetsFolder);
        var settings = ServicesSettings.Load(Path.Combine(assets, SettingsFile), paths.Config(ServicesSettings.FileName));
        var keys = new SettingsServiceKeys(settings);
        var secrets = keys.Values.ToArray();

        var timers = new SandboxTimers(world);
        world.AddSystem(timers);

        EventCollector? collector = null;
        if (!string.IsNullOrWhiteSpace(settings.Analytics.Collector))
        {
            if (WebAddress.TryParse(settings.Analytics.Collector, out var address, out var problem))
                collector = new EventCollector(address, settings.Analytics.BatchSize, TimeSpan.FromSeconds(settings.Analytics.FlushSeconds), settings.Analytics.MaxQueued, time);
            else Log.Error($"sandbox services: the analytics collector is not used: {problem}");
        }
        var keep = settings.Analytics.KeepInMemory;
        EventJournal Journal(string service, string file) => new(service, paths.Data(file), keep, secrets, time, collector, settings.Analytics.MaxFileBytes);

        var firebase = new SandboxFirebaseApp(settings.Firebase, time);
        var remote = new SandboxRemoteConfig(RemoteConfigSource.From(options.RemoteConfig, Path.Combine(assets, BundledRemoteDocument)),
            settings.RemoteConfig, paths.DataFolder, time);
        var analytics = new SandboxFirebaseAnalytics(Journal("Firebase Analytics", "analytics-firebase.jsonl"));
        var gameAnalytics = new SandboxGameAnalytics(Journal("GameAnalytics", "analytics-gameanalytics.jsonl"),
            keys.Get(ServiceKeyNames.GameAnalyticsGameKey), keys.Get(ServiceKeyNames.GameAnalyticsSecretKey));
        var consent = new SandboxConsent(timers, settings.Consent, paths.DataFolder);
        world.AddSystem(new ConsentDialogView(world, consent));
        var appsFlyer = new SandboxAppsFlyer(Journal("AppsFlyer", "attribution-appsflyer.jsonl"), timers, settings.AppsFlyer,
            paths.Data("attribution-install.txt"), () => consent.Choice == ConsentChoice.None ? null : consent.Choice.ToString());

        IUrlLauncher launcher = options.Headless || options.Check || !settings.Device.OpenUrls ? new LoggingUrlLauncher() : new XdgOpenLauncher();
        var device = new SandboxDevice(world, launcher, settings.Device, DesktopEntries.FromEnvironment());
        var images = new SandboxWebTextures(world.MainThread, settings.Images);

        // Headless runs only log; a window shows a toast where the desktop has no notifications.
        INotificationPresenter presenter = new LogNotificationPresenter();
        if (!options.Headless && !options.Check)
        {
            var toast = new ToastNotificationPresenter(world);
            world.AddSystem(toast);
            presenter = settings.Notifications.Desktop && NotifySendPresenter.IsAvailable() ? new NotifySendPresenter(toast) : toast;
        }
        var notifications = new SandboxNotifications(paths.DataFolder, timers, settings.Notifications, presenter, time);
        world.AddSystem(notifications);

        var services = new SandboxServices(settings, keys, timers, firebase, remote, analytics, gameAnalytics, appsFlyer, consent,
            device, images, notifications, collector);
        world.AddSystem(services);

        world.SetService(services);
        world.SetService<IServiceKeys>(keys);
        world.SetService<IFirebaseApp>(firebase);
        world.SetService<IRemoteConfig>(remote);
        world.SetService<IFirebaseAnalytics>(analytics);
        world.SetService<IGameAnalytics>(gameAnalytics);
        world.SetService<IAppsFlyer>(appsFlyer);
        world.SetService<IUserConsent>(consent);
        world.SetService<IDevice>(device);
        world.SetService<IWebTextures>(images);
        world.SetService<ILocalNotifications>(notifications);

        var sources = world.GetService<RecordedEventSources>() ?? new RecordedEventSources();
        sources.Add(analytics.Journal);
        sources.Add(gameAnalytics.Journal);
        sources.Add(appsFlyer.Journal);
        world.SetService(sources);
        world.AddSystem(new EventInspectorView(sources));
        return services;
    }
}

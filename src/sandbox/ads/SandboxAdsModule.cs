using BuildSite.Platform;

namespace BuildSite.Sandbox.Ads;

/// <summary>
/// Puts the two sandbox ad networks into a world: the mobile-ads network as <see cref="IMobileAds"/>, the MAX
/// network as <see cref="IMaxSdk"/>, their shared screen <see cref="SandboxAds"/> and its <see cref="AdOverlay"/>
/// as systems and services.
/// Settings come from <see cref="LaunchOptions.AdsConfig"/> or the bundled assets/sandbox/ads.json; the seed from
/// <see cref="LaunchOptions.Seed"/>.
/// </summary>
public static class SandboxAdsModule
{
    public static SandboxAds Install(World world, LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        return Install(world, LoadSettings(options), options.Seed);
    }

    public static SandboxAds Install(World world, AdsSandboxSettings settings, int seed)
    {
        var ads = new SandboxAds(world, settings, seed);
        world.AddSystem(ads);
        world.SetService(ads);
        world.SetService<IAdScreen>(ads);
        var overlay = new AdOverlay(ads);
        world.AddSystem(overlay);
        world.SetService(overlay);
        world.SetService(ads.MobileAds);
        world.SetService(ads.Max);
        Log.Info($"sandbox ads: networks {settings.MobileAds.DisplayName} and {settings.Max.DisplayName} from {settings.Source}, seed {seed}");
        return ads;
    }

    /// <summary>
    /// A file named on the command line must be right: a missing or bad one stops the start with its error. A
    /// missing bundled file only costs the tuning, so the built-in settings stand in and the log says so.
    /// </summary>
    public static AdsSandboxSettings LoadSettings(LaunchOptions options)
    {
        if (!string.IsNullOrEmpty(options.AdsConfig))
        {
            if (!File.Exists(options.AdsConfig)) throw new AdsSettingsException(options.AdsConfig, "", "does not exist");
            return AdsSandboxSettings.Load(options.AdsConfig);
        }
        var path = AdsSandboxSettings.DefaultPath(options.AssetsFolder);
        if (File.Exists(path)) return AdsSandboxSettings.Load(path);
        Log.Warning($"sandbox ads: {path} is missing; using the built-in settings");
        return new AdsSandboxSettings();
    }
}

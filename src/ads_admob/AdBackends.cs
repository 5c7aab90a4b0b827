using BuildSite.Platform;

namespace BuildSite.Game;

/// <summary>
/// What both ad back-ends share: the wall clock the ad lifetimes follow, the remote records with their defaults
/// until a remote settings holder exists, the orchestrator's covers and its first-banner rule, and the revenue
/// events.
/// </summary>
internal static class AdBackends
{
    private static readonly AdIds NoIds = new();
    private static readonly BannerSetting NoBannerSetting = new();
    private static readonly failOvers NoFailOvers = new();
    private static readonly AdsRestriction NoRestriction = new();

    /// <summary>
    /// Local wall-clock time: a world <see cref="TimeProvider"/> when one is registered (tests drive it), else the
    /// system's.
    /// </summary>
    public static DateTime Now(World? world) =>
        (world?.GetService<TimeProvider>() ?? TimeProvider.System).GetLocalNow().DateTime;

    public static JSON_RemoteSettings? Remote => JSON_RemoteSettings._instance is { IsDestroyed: false } r ? r : null;

    public static AdIds Ids => Remote?.adIds ?? NoIds;
    public static BannerSetting Banner => Remote?.bannerSetting ?? NoBannerSetting;
    public static failOvers FailOvers => Remote?.failOverLogic ?? NoFailOvers;
    public static AdsRestriction Restriction => Remote?.adsRestriction ?? NoRestriction;

    public static AdsPlugin? Orchestrator => AdsPlugin.Instance;

    public static void Show(SceneObject? cover)
    {
        if (cover is { IsDestroyed: false }) cover.SetActive(true);
    }

    public static void Hide(SceneObject? cover)
    {
        if (cover is { IsDestroyed: false }) cover.SetActive(false);
    }

    /// <summary>The hand-over from an app-open sequence to the first banner of the run; only the first call acts.</summary>
    public static void FirstBannerRule()
    {
        var plugin = Orchestrator;
        if (plugin is null || plugin.isshownFirstTime) return;
        plugin.isshownFirstTime = true;
        plugin.ShowBannerAd();
    }

    public static IAdRevenueEvents? Revenue(World? world) => world?.GetService<IAdRevenueEvents>();

    /// <summary>The source of an ad's fill, or none when the network says nothing filled.</summary>
    public static string? AdSourceName(ResponseInfo? info) => info?.GetLoadedAdapterResponseInfo()?.AdSourceName;
}

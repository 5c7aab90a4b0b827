using System.Reflection;
using BuildSite.Game.AdsCore;
using BuildSite.Game.Remote;
using BuildSite.Platform;

namespace BuildSite.Game.AdsBackends;

/// <summary>
/// What both ad back-ends share: the wall clock the ad lifetimes follow, the remote records in force (their
/// defaults until a remote settings holder exists), the orchestrator's covers and its first-banner rule, and the revenue
/// events.
/// </summary>
internal static class AdBackends
{
    /// <summary>How long a loaded app-open ad may be shown, on either network.</summary>
    public static readonly TimeSpan AppOpenLifetime = TimeSpan.FromHours(4);

    /// <summary>
    /// Local wall-clock time: a world <see cref="TimeProvider"/> when one is registered (tests drive it), else the
    /// system's.
    /// </summary>
    public static DateTime Now(World? world) =>
        (world?.GetService<TimeProvider>() ?? TimeProvider.System).GetLocalNow().DateTime;

    /// <summary>
    /// A load request: empty, or asking for non-personalised ads ("npa" = "1", the mobile-ads network's own
    /// extra) when the player's consent does not allow personal data, so those ads still show.
    /// </summary>
    public static AdRequest NewRequest()
    {
        var request = new AdRequest();
        if (!MediationSettings.userConsent) request.Extras["npa"] = "1";
        return request;
    }

    public static AdIds Ids => RemoteAdsSnapshot.Current.Ids.WithAccountUnits();
    public static BannerSetting Banner => RemoteAdsSnapshot.Current.Banner;
    public static failOvers FailOvers => RemoteAdsSnapshot.Current.FailOver;
    public static AdsRestriction Restriction => RemoteAdsSnapshot.Current.Restriction;

    public static IAdsOrchestrator? Orchestrator => AdsOrchestrator.Live;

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

    private static readonly FieldInfo[] IdFields =
        typeof(AdIds).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(string)).ToArray();

    /// <summary>
    /// A plugin-log line of the back-ends. Unit ids carry the ad accounts' numbers, and network messages repeat
    /// them, so every id and account value is masked wherever it appears in the line.
    /// </summary>
    public static void Log(string msg)
    {
        if (!DebugLog.Enabled) return;
        DebugLog.Log(Masked(msg));
    }

    public static string Masked(string msg)
    {
        var ids = Ids;
        foreach (var f in IdFields) msg = MaskIn(msg, f.GetValue(ids) as string);
        msg = MaskIn(msg, MediationSettings.applicationId);
        msg = MaskIn(msg, MediationSettings.Max_Sdk_Key);
        msg = MaskIn(msg, MediationSettings.Max_bannerAdUnitId);
        msg = MaskIn(msg, MediationSettings.Max_rectAdUnitId);
        msg = MaskIn(msg, MediationSettings.Max_AppOpenAdUnitId);
        msg = MaskIn(msg, MediationSettings.Max_adUnitId_Interstitial);
        msg = MaskIn(msg, MediationSettings.Max_adUnitId_Rewarded);
        return msg;
    }

    private static string MaskIn(string msg, string? secret) =>
        string.IsNullOrEmpty(secret) || !msg.Contains(secret, StringComparison.Ordinal)
            ? msg
            : msg.Replace(secret, SecretText.Mask(secret), StringComparison.Ordinal);

    public static IAdRevenueEvents? Revenue(World? world) => world?.GetService<IAdRevenueEvents>();

    /// <summary>The source of an ad's fill, or none when the network says nothing filled.</summary>
    public static string? AdSourceName(ResponseInfo? info) => info?.GetLoadedAdapterResponseInfo()?.AdSourceName;
}

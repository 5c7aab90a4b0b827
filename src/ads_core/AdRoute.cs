namespace BuildSite.Game.AdsCore;

/// <summary>What a route does with an ad: serve it on the chosen network, hand it to the AdMob fallback, or drop it.</summary>
public enum RouteKind
{
    Serve,
    Fallback,
    Drop,
}

/// <summary>
/// Where one ad of a format goes and why: the network that serves it (null when the format is switched off) and
/// the reason a fallback or a drop is written to the decision log with.
/// </summary>
public readonly record struct AdRoute(RouteKind Kind, AdsMediationType? Network, string Reason)
{
    public bool Serves => Kind != RouteKind.Drop;

    public bool OnMax => Kind == RouteKind.Serve && Network == AdsMediationType.Max;

    /// <summary>The network the format is set to serve on (a value outside the enum switches the format off).</summary>
    public static AdsMediationType Chosen(AdFormat format) => format switch
    {
        AdFormat.Banner => MediationSettings.MediationForBanner,
        AdFormat.Rectangle => MediationSettings.MediationForRect,
        AdFormat.Rewarded => MediationSettings.MediationForRewardedVideo,
        AdFormat.Interstitial => MediationSettings.MediationForInterstitial,
        AdFormat.AppOpen => MediationSettings.MedationForAppOpen,
        _ => AdsMediationType.Admob,
    };

    /// <summary>
    /// AdMob serves this format as the fallback of MAX (its fallback unit ids), not as the chosen network (its
    /// standard unit ids).
    /// </summary>
    public static bool AdmobIsFallback(AdFormat format) => Chosen(format) == AdsMediationType.Max;

    /// <summary>
    /// The one routing rule. AdMob chosen: AdMob serves. MAX chosen: MAX serves when its SDK is started (and, if
    /// <paramref name="maxReady"/> is asked, has the ad ready); otherwise AdMob falls back when it is started and
    /// <paramref name="failOver"/> allows; otherwise the ad is dropped. Any other choice: switched off.
    /// </summary>
    public static AdRoute Decide(AdFormat format, AdsMediationType chosen, bool maxStarted, bool maxReady, bool admobStarted, bool failOver)
    {
        if (chosen == AdsMediationType.Admob) return new(RouteKind.Serve, AdsMediationType.Admob, "");
        if (chosen != AdsMediationType.Max) return new(RouteKind.Drop, null, SwitchedOff(format));
        if (maxStarted && maxReady) return new(RouteKind.Serve, AdsMediationType.Max, "");
        if (admobStarted && failOver) return new(RouteKind.Fallback, AdsMediationType.Admob, FallbackReason(format, maxStarted));
        return new(RouteKind.Drop, AdsMediationType.Max, DropReason(format, maxStarted, admobStarted));
    }

    private static string SwitchedOff(AdFormat format) => format switch
    {
        AdFormat.Banner => "banners switched off remotely",
        AdFormat.Rectangle => "rectangles switched off remotely",
        AdFormat.Rewarded => "rewarded videos switched off remotely",
        AdFormat.Interstitial => "interstitials switched off remotely",
        _ => "switched off remotely",
    };

    private static string FallbackReason(AdFormat format, bool maxStarted) => (format, maxStarted) switch
    {
        (AdFormat.Rewarded, true) => "not loaded on MAX",
        (AdFormat.Rewarded, false) => "SDK not initialised (MAX)",
        (AdFormat.Interstitial, true) => "MAX has none ready",
        (AdFormat.AppOpen, false) => "launch ad: SDK not initialised (MAX)",
        _ => "MAX SDK not initialised",
    };

    private static string DropReason(AdFormat format, bool maxStarted, bool admobStarted) => format switch
    {
        AdFormat.Rewarded => !admobStarted ? "not loaded on MAX; SDK not initialised (AdMob)" : "not loaded on MAX; fail-over off",
        AdFormat.Interstitial => !maxStarted ? "SDK not initialised (MAX), no fallback" : "not loaded on MAX, no fallback",
        _ => "SDK not initialised (both)",
    };
}

using BuildSite.Game.AdsCore;
using BuildSite.Platform;

namespace BuildSite.Game.Remote;

/// <summary>
/// One update of the remote ads settings, parsed whole (off the main thread) before anything is applied: each
/// record is new or null (kept as it was), the timings already inside their ranges. On the main thread
/// <see cref="Over"/> makes the next snapshot of it, which the settings holder swaps in.
/// </summary>
internal sealed class RemoteSettingsUpdate
{
    private const string MediationLabel = "meditionSetting";

    public RemoteTexts Texts = new();
    public bool? ShouldDelay;
    public int? WaitTime;
    public failOvers? FailOver;
    public DataSampling? Sampling;
    public RemoteAds? AdsType;
    public AdsRestriction? Restriction;
    public GameplayInterstitialSetting? Gameplay;
    public AdIds? Ids;
    public BannerSetting? Banner;
    public InterstialSetting? Interstitial;
    public AppOpenSetting? AppOpen;
    public RewardedSetting? Rewarded;
    public TcpaObject? Tcpa;

    public static RemoteSettingsUpdate Parse(JSON_RemoteSettings settings, RemoteTexts texts)
    {
        var u = new RemoteSettingsUpdate { Texts = texts };
        if (texts.ShouldDelay is { StringValue.Length: > 0 } d)
        {
            if (d.TryGetBoolean(out var b)) u.ShouldDelay = b;
            else Log.Warning($"JSON_RemoteSettings: {settings.shouldDelayforRectAds_key} is not a boolean; it stays {JSON_RemoteSettings.shouldDelayforRectAds}");
        }
        if (texts.WaitTime is { StringValue.Length: > 0 } w)
        {
            if (w.TryGetLong(out var l)) u.WaitTime = (int)RemoteAdsSnapshot.WaitTimeForRectAdsRange.Bound(l, settings.waittimeforrectads_key);
            else Log.Warning($"JSON_RemoteSettings: {settings.waittimeforrectads_key} is not a whole number; it stays {JSON_RemoteSettings.waittimeforrectads}");
        }
        u.FailOver = Record<failOvers>(texts.FailOver, "updatefailover");
        u.Sampling = Record<DataSampling>(texts.Sampling, "Data Sampling");
        u.AdsType = Record<RemoteAds>(texts.AdsType, "RemoteAdsTypeMediation");
        if (u.AdsType is not null) DebugLog.Log(nameof(RemoteAds));
        u.Restriction = Record<AdsRestriction>(texts.Restriction, MediationLabel);
        u.Gameplay = Record<GameplayInterstitialSetting>(texts.Gameplay, MediationLabel)?.Bounded();
        u.Ids = Record<AdIds>(texts.Ids, MediationLabel);
        u.Banner = Record<BannerSetting>(texts.Banner, MediationLabel);
        u.Interstitial = Record<InterstialSetting>(texts.Interstitial, MediationLabel);
        u.AppOpen = Record<AppOpenSetting>(texts.AppOpen, MediationLabel)?.Bounded();
        u.Rewarded = Record<RewardedSetting>(texts.Rewarded, MediationLabel);
        DebugLog.Log(texts.Tcpa ?? "");
        u.Tcpa = Record<TcpaObject>(texts.Tcpa, "TCPAfterFirebase");
        if (u.Tcpa is not null) DebugLog.Log(nameof(TcpaObject));
        return u;
    }

    /// <summary>A fresh record from the text, or null when the text is blank or malformed (the held record stays).</summary>
    private static T? Record<T>(string? text, string label) where T : class, new()
    {
        if (JsonRecord.IsBlank(text)) return null;
        try { return JsonRecord.Read<T>(text!); }
        catch (Exception e) when (e is JsonRecordException or FormatException or OverflowException)
        {
            Log.Error("Exception occured during json parsing " + label + " " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The snapshot this update makes of the one in force: each record it parsed in place of the held one (a
    /// record it did not bring stays), each scalar it read, and every text as it was read.
    /// </summary>
    public RemoteAdsSnapshot Over(RemoteAdsSnapshot held) => held with
    {
        ShouldDelayForRectAds = ShouldDelay ?? held.ShouldDelayForRectAds,
        WaitTimeForRectAds = WaitTime ?? held.WaitTimeForRectAds,
        FailOverText = Texts.FailOver ?? "",
        FailOver = FailOver ?? held.FailOver,
        SamplingText = Texts.Sampling ?? "",
        Sampling = Sampling ?? held.Sampling,
        AdsTypeText = Texts.AdsType ?? "",
        AdsType = AdsType ?? held.AdsType,
        RestrictionText = Texts.Restriction ?? "",
        Restriction = Restriction ?? held.Restriction,
        GameplayText = Texts.Gameplay ?? "",
        Gameplay = Gameplay ?? held.Gameplay,
        IdsText = Texts.Ids ?? "",
        Ids = Ids ?? held.Ids,
        BannerText = Texts.Banner ?? "",
        Banner = Banner ?? held.Banner,
        InterstitialText = Texts.Interstitial ?? "",
        Interstitial = Interstitial ?? held.Interstitial,
        AppOpenText = Texts.AppOpen ?? "",
        AppOpen = AppOpen ?? held.AppOpen,
        RewardedText = Texts.Rewarded ?? "",
        Rewarded = Rewarded ?? held.Rewarded,
        TcpaText = Texts.Tcpa ?? "",
        Tcpa = Tcpa ?? held.Tcpa,
    };
}

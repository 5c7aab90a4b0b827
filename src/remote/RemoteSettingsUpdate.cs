using BuildSite.Game.AdsCore;
using BuildSite.Platform;

namespace BuildSite.Game.Remote;

/// <summary>
/// One update of the remote ads settings, parsed whole before anything is applied: each record is new or null
/// (kept as it was). <see cref="ApplyTo"/> swaps it in on the main thread in one step.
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
            if (w.TryGetLong(out var l)) u.WaitTime = BoundedWait(settings.waittimeforrectads_key, l);
            else Log.Warning($"JSON_RemoteSettings: {settings.waittimeforrectads_key} is not a whole number; it stays {JSON_RemoteSettings.waittimeforrectads}");
        }
        u.FailOver = Record<failOvers>(texts.FailOver, "updatefailover");
        u.Sampling = Record<DataSampling>(texts.Sampling, "Data Sampling");
        u.AdsType = Record<RemoteAds>(texts.AdsType, "RemoteAdsTypeMediation");
        if (u.AdsType is not null) DebugLog.Log(nameof(RemoteAds));
        u.Restriction = Record<AdsRestriction>(texts.Restriction, MediationLabel);
        u.Gameplay = Record<GameplayInterstitialSetting>(texts.Gameplay, MediationLabel);
        u.Gameplay?.Bound();
        u.Ids = Record<AdIds>(texts.Ids, MediationLabel);
        u.Banner = Record<BannerSetting>(texts.Banner, MediationLabel);
        u.Interstitial = Record<InterstialSetting>(texts.Interstitial, MediationLabel);
        u.AppOpen = Record<AppOpenSetting>(texts.AppOpen, MediationLabel);
        u.AppOpen?.Bound();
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

    private static int BoundedWait(string key, long seconds)
    {
        if (seconds < 0)
        {
            Log.Warning($"JSON_RemoteSettings: {key} {seconds} is below 0; 0 is used");
            return 0;
        }
        if (seconds > JSON_RemoteSettings.MaxRemoteWaitSeconds)
        {
            Log.Warning($"JSON_RemoteSettings: {key} {seconds} capped at {JSON_RemoteSettings.MaxRemoteWaitSeconds} seconds");
            return (int)JSON_RemoteSettings.MaxRemoteWaitSeconds;
        }
        return (int)seconds;
    }

    /// <summary>Swaps the parsed records in and makes their copies; main thread only.</summary>
    public void ApplyTo(JSON_RemoteSettings s)
    {
        if (ShouldDelay is { } sd) JSON_RemoteSettings.shouldDelayforRectAds = sd;
        if (WaitTime is { } wt) JSON_RemoteSettings.waittimeforrectads = wt;

        s.failover_json = Texts.FailOver ?? "";
        if (FailOver is not null) s.failOverLogic = FailOver;
        s.JSON_ADS_SAMPLING = Texts.Sampling ?? "";
        if (Sampling is not null) s.dataSampling = Sampling;
        s.JSON_ADS_TYPE_SETTINGS = Texts.AdsType ?? "";
        if (AdsType is { } t)
        {
            s.remoteAds = t;
            MediationSettings.MedationForAppOpen = (AdsMediationType)t.MedationForAppOpen;
            MediationSettings.MediationForInterstitial = (AdsMediationType)t.MediationForInterstitial;
            MediationSettings.MediationForRewardedVideo = (AdsMediationType)t.MediationForRewardedVideo;
            MediationSettings.MediationForBanner = (AdsMediationType)t.MediationForBanner;
            MediationSettings.MediationForRect = (AdsMediationType)t.MediationForRect;
        }
        s.JSON_ADS_RESTRICTION = Texts.Restriction ?? "";
        if (Restriction is not null) s.adsRestriction = Restriction;
        s.JSON__GP_AD = Texts.Gameplay ?? "";
        if (Gameplay is not null) s.gpIntersAd = Gameplay;
        s.JSON_MED_SETTINGS_Ids = Texts.Ids ?? "";
        if (Ids is { } ids)
        {
            s.adIds = ids;
            // The account values come from the services settings; a remote record may replace them, but an
            // empty member never wipes them.
            if (!string.IsNullOrEmpty(ids.applicationId)) MediationSettings.applicationId = ids.applicationId;
            if (!string.IsNullOrEmpty(ids.Max_Sdk_Key)) MediationSettings.Max_Sdk_Key = ids.Max_Sdk_Key;
        }
        s.JSON_MED_SETTINGS_Banner = Texts.Banner ?? "";
        if (Banner is { } b)
        {
            s.bannerSetting = b;
            MediationSettings.defaultAdaptiveBNAdPosition = (AdPosition)b.AdaptiveBNAdPosition;
            MediationSettings.defalutRectangleAdPosition = (AdPosition)b.RectangleAdPosition;
            MediationSettings.bannerRefreshRate = b.bannerRefreshRate;
            MediationSettings.rectangleRefreshRate = b.rectangleRefreshRate;
            MediationSettings.adaptiveBannerScreenRatio = b.adaptiveBannerScreenRatio;
            MediationSettings.Max_bannerPosition = (MaxBannerPosition)b.Max_bannerPosition;
            MediationSettings.Max_rectbannerPosition = (MaxAdViewPosition)b.Max_rectbannerPosition;
        }
        s.JSON_MED_SETTINGS_Interstial = Texts.Interstitial ?? "";
        if (Interstitial is { } i)
        {
            s.interstialSetting = i;
            MediationSettings.interstitialRefreshRate = i.interstitialRefreshRate;
        }
        s.JSON_MED_SETTINGS_AppOpen = Texts.AppOpen ?? "";
        if (AppOpen is not null) s.appOpenSetting = AppOpen;
        s.JSON_MED_SETTINGS_Rewarded = Texts.Rewarded ?? "";
        if (Rewarded is { } r)
        {
            s.rewardedSetting = r;
            MediationSettings.rewardedVDRefreshRate = r.rewardedVDRefreshRate;
            MediationSettings.rewardedInterRefreshRate = r.rewardedInterRefreshRate;
        }
        s.JSON_TCPA = Texts.Tcpa ?? "";
        if (Tcpa is not null) s.tcpaObjectdata = Tcpa;
    }
}

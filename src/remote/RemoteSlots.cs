using BuildSite.Game.AdsCore;
using BuildSite.Platform;

namespace BuildSite.Game.Remote;

/// <summary>
/// The remote members of the ads settings, one slot each, in the order a fetch reads and applies them: the two
/// scalars, then fail-over, sampling, ads type, restriction, gameplay interstitial, ids, banner, interstitial,
/// app-open, rewarded and TCPA. The reads, the defaults, an update's parse, the snapshot it makes and the names the
/// holder fills from a snapshot all go through this list, so a member is added here, with its snapshot property and
/// its holder fields.
/// </summary>
internal static class RemoteSlots
{
    private const string MediationLabel = "meditionSetting";

    public static readonly RemoteSlot.Scalar<bool> ShouldDelay = new(h => h.shouldDelayforRectAds_key, "a boolean",
        (ConfigValue v, string _, out bool b) => v.TryGetBoolean(out b),
        () => JSON_RemoteSettings.shouldDelayforRectAds, v => JSON_RemoteSettings.shouldDelayforRectAds = v,
        s => s.ShouldDelayForRectAds, (s, v) => s with { ShouldDelayForRectAds = v });

    public static readonly RemoteSlot.Scalar<int> WaitTime = new(h => h.waittimeforrectads_key, "a whole number", WholeSeconds,
        () => JSON_RemoteSettings.waittimeforrectads, v => JSON_RemoteSettings.waittimeforrectads = v,
        s => s.WaitTimeForRectAds, (s, v) => s with { WaitTimeForRectAds = v });

    public static readonly RemoteSlot.Record<failOvers> FailOver = new(_ => JSON_RemoteSettings.remoteKey_FailOverLogic, "updatefailover",
        h => ref h.failover_json, h => ref h.failOverLogic, s => (s.FailOverText, s.FailOver), (s, t, r) => s with { FailOverText = t, FailOver = r })
    { RegistersDefault = true };

    public static readonly RemoteSlot.Record<DataSampling> Sampling = new(_ => JSON_RemoteSettings.remoteKey_DataSampling, "Data Sampling",
        h => ref h.JSON_ADS_SAMPLING, h => ref h.dataSampling, s => (s.SamplingText, s.Sampling), (s, t, r) => s with { SamplingText = t, Sampling = r })
    { RegistersDefault = true };

    public static readonly RemoteSlot.Record<RemoteAds> AdsType = new(_ => JSON_RemoteSettings.remoteKey_AdsTypes, "RemoteAdsTypeMediation",
        h => ref h.JSON_ADS_TYPE_SETTINGS, h => ref h.remoteAds, s => (s.AdsTypeText, s.AdsType), (s, t, r) => s with { AdsTypeText = t, AdsType = r })
    { RegistersDefault = true, LogsTypeName = true, Copy = CopyNetworks };

    public static readonly RemoteSlot.Record<AdsRestriction> Restriction = new(_ => JSON_RemoteSettings.remoteKey_adsRestriction, MediationLabel,
        h => ref h.JSON_ADS_RESTRICTION, h => ref h.adsRestriction, s => (s.RestrictionText, s.Restriction), (s, t, r) => s with { RestrictionText = t, Restriction = r })
    { RegistersDefault = true };

    public static readonly RemoteSlot.Record<GameplayInterstitialSetting> Gameplay = new(_ => JSON_RemoteSettings.remoteKey_gpIntersAd, MediationLabel,
        h => ref h.JSON__GP_AD, h => ref h.gpIntersAd, s => (s.GameplayText, s.Gameplay), (s, t, r) => s with { GameplayText = t, Gameplay = r })
    { RegistersDefault = true, Bound = r => r.Bounded() };

    public static readonly RemoteSlot.Record<AdIds> Ids = new(_ => JSON_RemoteSettings.remoteKey_adIds, MediationLabel,
        h => ref h.JSON_MED_SETTINGS_Ids, h => ref h.adIds, s => (s.IdsText, s.Ids), (s, t, r) => s with { IdsText = t, Ids = r })
    { Copy = CopyAccounts };

    public static readonly RemoteSlot.Record<BannerSetting> Banner = new(_ => JSON_RemoteSettings.remoteKey_bannerSetting, MediationLabel,
        h => ref h.JSON_MED_SETTINGS_Banner, h => ref h.bannerSetting, s => (s.BannerText, s.Banner), (s, t, r) => s with { BannerText = t, Banner = r })
    { Copy = CopyBanner };

    public static readonly RemoteSlot.Record<InterstialSetting> Interstitial = new(_ => JSON_RemoteSettings.remoteKey_interstialSetting, MediationLabel,
        h => ref h.JSON_MED_SETTINGS_Interstial, h => ref h.interstialSetting, s => (s.InterstitialText, s.Interstitial), (s, t, r) => s with { InterstitialText = t, Interstitial = r })
    { Copy = r => MediationSettings.interstitialRefreshRate = r.interstitialRefreshRate };

    public static readonly RemoteSlot.Record<AppOpenSetting> AppOpen = new(_ => JSON_RemoteSettings.remoteKey_appOpenSetting, MediationLabel,
        h => ref h.JSON_MED_SETTINGS_AppOpen, h => ref h.appOpenSetting, s => (s.AppOpenText, s.AppOpen), (s, t, r) => s with { AppOpenText = t, AppOpen = r })
    { Bound = r => r.Bounded() };

    public static readonly RemoteSlot.Record<RewardedSetting> Rewarded = new(_ => JSON_RemoteSettings.remoteKey_rewardedSetting, MediationLabel,
        h => ref h.JSON_MED_SETTINGS_Rewarded, h => ref h.rewardedSetting, s => (s.RewardedText, s.Rewarded), (s, t, r) => s with { RewardedText = t, Rewarded = r })
    { Copy = CopyLifetimes };

    public static readonly RemoteSlot.Record<TcpaObject> Tcpa = new(h => h.tcpaJsonkey, "TCPAfterFirebase",
        h => ref h.JSON_TCPA, h => ref h.tcpaObjectdata, s => (s.TcpaText, s.Tcpa), (s, t, r) => s with { TcpaText = t, Tcpa = r })
    { RegistersDefault = true, LogsText = true, LogsTypeName = true };

    /// <summary>Every slot, in the order a fetch reads and applies them.</summary>
    public static readonly RemoteSlot[] All = Numbered(
        ShouldDelay, WaitTime, FailOver, Sampling, AdsType, Restriction, Gameplay, Ids, Banner, Interstitial, AppOpen, Rewarded, Tcpa);

    private static RemoteSlot[] Numbered(params RemoteSlot[] slots)
    {
        for (var i = 0; i < slots.Length; i++) slots[i].Index = i;
        return slots;
    }

    private static bool WholeSeconds(ConfigValue value, string key, out int seconds)
    {
        var whole = value.TryGetLong(out var l);
        seconds = whole ? (int)RemoteAdsSnapshot.WaitTimeForRectAdsRange.Bound(l, key) : 0;
        return whole;
    }

    private static void CopyNetworks(RemoteAds t)
    {
        MediationSettings.MedationForAppOpen = (AdsMediationType)t.MedationForAppOpen;
        MediationSettings.MediationForInterstitial = (AdsMediationType)t.MediationForInterstitial;
        MediationSettings.MediationForRewardedVideo = (AdsMediationType)t.MediationForRewardedVideo;
        MediationSettings.MediationForBanner = (AdsMediationType)t.MediationForBanner;
        MediationSettings.MediationForRect = (AdsMediationType)t.MediationForRect;
    }

    // The account values come from the services settings; a remote record may replace them, but an empty member
    // never wipes them.
    private static void CopyAccounts(AdIds ids)
    {
        if (!string.IsNullOrEmpty(ids.applicationId)) MediationSettings.applicationId = ids.applicationId;
        if (!string.IsNullOrEmpty(ids.Max_Sdk_Key)) MediationSettings.Max_Sdk_Key = ids.Max_Sdk_Key;
    }

    private static void CopyBanner(BannerSetting b)
    {
        MediationSettings.defaultAdaptiveBNAdPosition = (AdPosition)b.AdaptiveBNAdPosition;
        MediationSettings.defalutRectangleAdPosition = (AdPosition)b.RectangleAdPosition;
        MediationSettings.bannerRefreshRate = b.bannerRefreshRate;
        MediationSettings.rectangleRefreshRate = b.rectangleRefreshRate;
        MediationSettings.adaptiveBannerScreenRatio = b.adaptiveBannerScreenRatio;
        MediationSettings.Max_bannerPosition = (MaxBannerPosition)b.Max_bannerPosition;
        MediationSettings.Max_rectbannerPosition = (MaxAdViewPosition)b.Max_rectbannerPosition;
    }

    private static void CopyLifetimes(RewardedSetting r)
    {
        MediationSettings.rewardedVDRefreshRate = r.rewardedVDRefreshRate;
        MediationSettings.rewardedInterRefreshRate = r.rewardedInterRefreshRate;
    }
}

namespace BuildSite.Game.AdsCore;

/// <summary>The ad-unit ids. A format AdMob serves as the chosen network uses the id ending in <c>STDId</c>; a format MAX serves uses the MAX id, with the AdMob id without <c>STDId</c> as its fallback. <see cref="applicationId"/> and <see cref="Max_Sdk_Key"/> are secrets: never log them unmasked. A member absent from the remote text keeps the default here.</summary>
public sealed class AdIds
{
    public string applicationId = "";
    public string launchAppOpenAdId = "";
    public string pauseAppOpenAdId = "";
    public string adaptiveBannerAdUnitId = "";
    public string rectangleAdUnitId = "";
    public string rewardedVideoId = "";
    public string rewardedInterstitialId = "";
    public string interstitialId_VideoInterId = "";
    public string interstitialId_StaticInterId = "";
    public string nativeAdUnitId = "";
    public string Max_Sdk_Key = "";
    public string Max_AppOpenAdUnitId = "";
    public string Max_bannerAdUnitId = "";
    public string Max_rectAdUnitId = "";
    public string Max_adUnitId_Interstitial = "";
    public string Max_adUnitId_Rewarded = "";
    public string launchAppOpenSTDId = "";
    public string pauseAppOpenSTDId = "";
    public string adaptiveBannerSTDId = "";
    public string rectangleSTDId = "";
    public string rewardedVideoSTDId = "";
    public string rewardedInterstitialSTDId = "";
    public string videoInterstitialSTDId = "";
    public string nativeSTDId = "";

    /// <summary>
    /// These ids with any empty MAX unit taken from the account's own (the services settings), which hold until a
    /// remote record names others: before the first fetch lands, and when a slow network lets the SDKs start
    /// first, the record is still empty and MAX would otherwise start and load with no units. This record itself
    /// when nothing is missing.
    /// </summary>
    public AdIds WithAccountUnits()
    {
        if (Max_AppOpenAdUnitId.Length > 0 && Max_bannerAdUnitId.Length > 0 && Max_rectAdUnitId.Length > 0 &&
            Max_adUnitId_Interstitial.Length > 0 && Max_adUnitId_Rewarded.Length > 0) return this;
        var filled = (AdIds)MemberwiseClone();
        if (filled.Max_AppOpenAdUnitId.Length == 0) filled.Max_AppOpenAdUnitId = MediationSettings.Max_AppOpenAdUnitId;
        if (filled.Max_bannerAdUnitId.Length == 0) filled.Max_bannerAdUnitId = MediationSettings.Max_bannerAdUnitId;
        if (filled.Max_rectAdUnitId.Length == 0) filled.Max_rectAdUnitId = MediationSettings.Max_rectAdUnitId;
        if (filled.Max_adUnitId_Interstitial.Length == 0) filled.Max_adUnitId_Interstitial = MediationSettings.Max_adUnitId_Interstitial;
        if (filled.Max_adUnitId_Rewarded.Length == 0) filled.Max_adUnitId_Rewarded = MediationSettings.Max_adUnitId_Rewarded;
        return filled;
    }
}

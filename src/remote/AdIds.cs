namespace BuildSite.Game;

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
}

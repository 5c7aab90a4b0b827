namespace BuildSite.Platform;

/// <summary>The names under which <see cref="IServiceKeys"/> holds the services' secrets.</summary>
public static class ServiceKeyNames
{
    public const string AppsFlyerDevKey = "appsFlyer.devKey";
    public const string GameAnalyticsGameKey = "gameAnalytics.gameKey";
    public const string GameAnalyticsSecretKey = "gameAnalytics.secretKey";
    public const string AdmobApplicationId = "admob.applicationId";
    public const string MaxSdkKey = "max.sdkKey";
    public const string MaxBannerAdUnitId = "max.bannerAdUnitId";
    public const string MaxAppOpenAdUnitId = "max.appOpenAdUnitId";
    public const string MaxRectAdUnitId = "max.rectAdUnitId";
    public const string MaxInterstitialAdUnitId = "max.interstitialAdUnitId";
    public const string MaxRewardedAdUnitId = "max.rewardedAdUnitId";
}

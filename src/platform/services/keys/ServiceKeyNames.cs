namespace BuildSite.Platform;

/// <summary>The names under which <see cref="IServiceKeys"/> holds the services' secrets.</summary>
public static class ServiceKeyNames
{
    public const string AppsFlyerDevKey = "appsFlyer.devKey";
    public const string GameAnalyticsGameKey = "gameAnalytics.gameKey";
    public const string GameAnalyticsSecretKey = "gameAnalytics.secretKey";
}

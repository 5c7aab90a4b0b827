namespace BuildSite.Game.AdsCore;

/// <summary>
/// Where the ad back-ends report every paid ad impression: the attribution client's revenue event and the
/// analytics client's revenue event, in that order, each when its client is there. A world service
/// (<c>World.GetService&lt;IAdRevenueEvents&gt;()</c>); the orchestrator puts <see cref="LoggingAdRevenueEvents"/>
/// in place when nothing else has been registered. Runs on the main thread, in the ad callback that reports it.
/// </summary>
public interface IAdRevenueEvents
{
    /// <summary>
    /// A paid AdMob impression: <paramref name="revenue"/> in currency units (the SDK's micros ÷ 1,000,000).
    /// Attribution: <c>AppFlyerHandler.LogAdmobAdRevenue(adSourceName, AdUnitId, adFormat, currencyCode, revenue, adPlacement)</c>;
    /// analytics: <c>FirebaseConfig.LogAdmobAdRevenue(adSourceName, AdUnitId, adFormat, currencyCode, revenue)</c>.
    /// The AdMob back-end passes an empty placement.
    /// </summary>
    void LogAdmobAdRevenue(string adSourceName, string AdUnitId, string adFormat, string currencyCode, double revenue, string adPlacement);

    /// <summary>
    /// A paid MAX impression: <paramref name="revenue"/> in US dollars, as the SDK gives it.
    /// Attribution: <c>AppFlyerHandler.LogMAXAdRevenue(adSourceName, AdUnitId, adFormat, revenue, adPlacement)</c>;
    /// analytics: <c>FirebaseConfig.LogMAXAdRevenue(adSourceName, AdUnitId, adFormat, adPlacement, revenue)</c>.
    /// </summary>
    void LogMAXAdRevenue(string adSourceName, string AdUnitId, string adFormat, double revenue, string adPlacement);
}

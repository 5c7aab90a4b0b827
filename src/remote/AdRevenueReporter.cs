using BuildSite.Game.AdsCore;
using BuildSite.Platform;

namespace BuildSite.Game.Remote;

/// <summary>
/// The ad back-ends' revenue events as the analytics and attribution clients send them: each paid impression
/// goes to the attribution client, then to the analytics client, each when its instance is there.
/// </summary>
public sealed class AdRevenueReporter : IAdRevenueEvents
{
    /// <summary>Puts a reporter in the world in place of the logging stand-in (once; a reporter already there stays).</summary>
    public static void Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.GetService<IAdRevenueEvents>() is null or LoggingAdRevenueEvents)
            world.ReplaceService<IAdRevenueEvents>(new AdRevenueReporter());
    }

    public void LogAdmobAdRevenue(string adSourceName, string AdUnitId, string adFormat, string currencyCode, double revenue, string adPlacement)
    {
        AppFlyerHandler._instance?.LogAdmobAdRevenue(adSourceName, AdUnitId, adFormat, currencyCode, revenue, adPlacement);
        FirebaseConfig.instance?.LogAdmobAdRevenue(adSourceName, AdUnitId, adFormat, currencyCode, revenue);
    }

    public void LogMAXAdRevenue(string adSourceName, string AdUnitId, string adFormat, double revenue, string adPlacement)
    {
        AppFlyerHandler._instance?.LogMAXAdRevenue(adSourceName, AdUnitId, adFormat, revenue, adPlacement);
        FirebaseConfig.instance?.LogMAXAdRevenue(adSourceName, AdUnitId, adFormat, adPlacement, revenue);
    }
}

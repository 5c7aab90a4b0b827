using BuildSite.Game.AdsCore;

namespace BuildSite.App.Simulation;

/// <summary>Counts the revenue of every paid ad for the simulator, then hands the event on as the game would.</summary>
public sealed class CountingRevenueEvents(IAdRevenueEvents? inner, Action<long> add) : IAdRevenueEvents
{
    public void LogAdmobAdRevenue(string adSourceName, string AdUnitId, string adFormat, string currencyCode, double revenue, string adPlacement)
    {
        add((long)Math.Round(revenue * 1_000_000));
        inner?.LogAdmobAdRevenue(adSourceName, AdUnitId, adFormat, currencyCode, revenue, adPlacement);
    }

    public void LogMAXAdRevenue(string adSourceName, string AdUnitId, string adFormat, double revenue, string adPlacement)
    {
        add((long)Math.Round(revenue * 1_000_000));
        inner?.LogMAXAdRevenue(adSourceName, AdUnitId, adFormat, revenue, adPlacement);
    }
}

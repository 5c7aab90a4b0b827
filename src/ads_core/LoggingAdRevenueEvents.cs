using System.Globalization;

namespace BuildSite.Game.AdsCore;

/// <summary>The revenue events before the analytics and attribution clients take them over: one plugin-log line each.</summary>
public sealed class LoggingAdRevenueEvents : IAdRevenueEvents
{
    public void LogAdmobAdRevenue(string adSourceName, string AdUnitId, string adFormat, string currencyCode, double revenue, string adPlacement) =>
        DebugLog.Log(string.Create(CultureInfo.InvariantCulture,
            $"AdRevenue: Admob source {adSourceName} unit {AdUnitId} format {adFormat} revenue {revenue} {currencyCode} placement {adPlacement}"));

    public void LogMAXAdRevenue(string adSourceName, string AdUnitId, string adFormat, double revenue, string adPlacement) =>
        DebugLog.Log(string.Create(CultureInfo.InvariantCulture,
            $"AdRevenue: MAX source {adSourceName} unit {AdUnitId} format {adFormat} revenue {revenue} USD placement {adPlacement}"));
}

namespace BuildSite.Platform;

/// <summary>One paid ad impression for the attribution service.</summary>
public sealed record AdRevenueData(string MonetizationNetwork, MediationNetwork MediationNetwork, string CurrencyIso4217Code, double EventRevenue);

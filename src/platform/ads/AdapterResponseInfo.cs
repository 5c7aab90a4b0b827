namespace BuildSite.Platform;

/// <summary>The mediation adapter that answered a mobile-ads request, with the ad source it filled from.</summary>
public sealed record AdapterResponseInfo(string AdapterClassName, string AdSourceId, string? AdSourceName, long LatencyMillis);

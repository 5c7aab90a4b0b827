namespace BuildSite.Platform;

/// <summary>The start-up result of one mobile-ads adapter.</summary>
public sealed record AdapterStatus(string Name, AdapterState InitializationState, string Description, int LatencyMillis);

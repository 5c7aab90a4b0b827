namespace BuildSite.Sandbox.Services;

/// <summary>Where the analytics and attribution events go besides their files.</summary>
public sealed class AnalyticsSettings
{
    /// <summary>Events each service keeps in memory for the inspector.</summary>
    public int KeepInMemory { get; set; } = 200;
    /// <summary>An http(s) address to post batches of events to; empty for none.</summary>
    public string Collector { get; set; } = "";
    public int BatchSize { get; set; } = 20;
    public double FlushSeconds { get; set; } = 10;
    /// <summary>Events held for the collector while it can't be reached; older ones are dropped beyond this.</summary>
    public int MaxQueued { get; set; } = 1000;
    /// <summary>Size at which a service's event file is set aside as NAME.1 and a new one begun.</summary>
    public long MaxFileBytes { get; set; } = 8L << 20;
}

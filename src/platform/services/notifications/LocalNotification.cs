namespace BuildSite.Platform;

/// <summary>A local notification to schedule.</summary>
public sealed record LocalNotification
{
    public string Title { get; init; } = "";
    public string Text { get; init; } = "";
    public string SmallIcon { get; init; } = "";
    public string LargeIcon { get; init; } = "";
    /// <summary>When it fires (a local or UTC time; the kind says which).</summary>
    public DateTime FireTime { get; init; }
}

namespace BuildSite.Sandbox.Notifications;

/// <summary>One notification as the service keeps it between runs.</summary>
public sealed class ScheduledNotification
{
    public int Id { get; set; }
    public string ChannelId { get; set; } = "";
    public string Title { get; set; } = "";
    public string Text { get; set; } = "";
    public string SmallIcon { get; set; } = "";
    public string LargeIcon { get; set; } = "";
    public DateTime FireTimeUtc { get; set; }
    /// <summary>When it was delivered, or null while it is scheduled.</summary>
    public DateTime? DeliveredUtc { get; set; }
}

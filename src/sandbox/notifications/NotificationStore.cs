using BuildSite.Platform;

namespace BuildSite.Sandbox.Notifications;

/// <summary>The notification service's file in the data folder.</summary>
internal sealed class NotificationStore
{
    public string Permission { get; set; } = "notAsked";
    public List<NotificationChannel> Channels { get; set; } = new();
    public List<ScheduledNotification> Notifications { get; set; } = new();
}

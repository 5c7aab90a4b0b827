namespace BuildSite.Platform;

/// <summary>Where a notification id stands.</summary>
public enum NotificationStatus
{
    /// <summary>The service can't tell.</summary>
    Unavailable = -1,
    /// <summary>Nothing is scheduled or shown under this id.</summary>
    Unknown = 0,
    /// <summary>Scheduled and not yet fired.</summary>
    Scheduled = 1,
    /// <summary>Fired and still in the notification list.</summary>
    Delivered = 2,
}

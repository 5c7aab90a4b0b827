namespace BuildSite.Platform;

/// <summary>
/// Local notifications with channels (Android-shaped), a world service. Scheduled notifications survive a
/// restart of the game.
/// </summary>
public interface ILocalNotifications
{
    bool HasUserAuthorizedPermission(string permission);

    /// <summary>Asks the user; the answer comes later (see <see cref="HasUserAuthorizedPermission"/>).</summary>
    void RequestUserPermission(string permission);

    void RegisterNotificationChannel(NotificationChannel channel);

    /// <summary>Schedules <paramref name="notification"/> on a registered channel under <paramref name="id"/>; returns the id.</summary>
    int SendNotificationWithExplicitID(LocalNotification notification, string channelId, int id);

    NotificationStatus CheckScheduledNotificationStatus(int id);

    /// <summary>Drops the notification with this id, scheduled or delivered.</summary>
    void CancelNotification(int id);
}

namespace BuildSite.Platform;

/// <summary>Names of the permissions the notification service knows.</summary>
public static class NotificationPermissions
{
    public const string PostNotifications = "android.permission.POST_NOTIFICATIONS";
}

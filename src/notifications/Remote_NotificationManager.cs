using System.Globalization;
using BuildSite.Game.Remote;
using BuildSite.Platform;

namespace BuildSite.Game.Notifications;

/// <summary>
/// Holds the remote notifications document and schedules its entries through the local-notification service
/// when the player reaches their place. At most one notification per place is pending: while one waits, later
/// calls for its place change nothing; once it has fired, the next call replaces it. Lives for the whole run.
/// </summary>
public sealed class Remote_NotificationManager : Component
{
    public const string ChannelId = "channel_id";

    /// <summary>Fire times further out than this are refused with the document: a year, in hours.</summary>
    public const double MaxHours = 24 * 366;

    public static readonly string remoteKey_Notifications = JSON_RemoteSettings.DefaultKeyPrefix + "Notifications";

    private static readonly NotificationChannel Channel =
        new(ChannelId, "Default Channel", "Generic notifications", NotificationImportance.Default);

    /// <summary>The document text; may be preset in the scene.</summary>
    public string json_Notification = "";

    public RemoteNotification remoteNotification = new();

    protected override void OnCreated()
    {
        foreach (var other in World.FindObjectsOfType<Remote_NotificationManager>(includeInactive: true))
        {
            if (ReferenceEquals(other, this) || other.IsDestroyed) continue;
            // One holder per run: the one already kept wins.
            Destroy(this);
            return;
        }
        KeepAcrossSceneLoads();
    }

    protected override void OnFirstFrame() => updateNotification();

    public void setDefaultValues(IDictionary<string, object> defaults)
    {
        Log.Info("setting defult values");
        defaults[remoteKey_Notifications] = json_Notification;
    }

    /// <summary>Takes the remote document (even an empty one) and parses it.</summary>
    public void UpdateValuesAfterFirebsae()
    {
        Log.Info("UpdateValuesAfterFirebsae");
        var config = World.GetService<IRemoteConfig>();
        if (config is null) return;
        json_Notification = config.GetValue(remoteKey_Notifications).StringValue;
        updateNotification();
    }

    /// <summary>Parses <see cref="json_Notification"/>; an empty, unreadable or unsound document keeps the entries in force.</summary>
    public void updateNotification()
    {
        if (!RemoteDocument.TryRead<RemoteNotification>(json_Notification, out var parsed, out var reason, out var blank))
        {
            if (!blank) Log.Error("Exception occured during json parsing Data Sampling " + reason + "; the previous notifications stay");
            return;
        }
        if (Problem(parsed) is { } problem)
        {
            Log.Error("Exception occured during json parsing Data Sampling " + problem + "; the previous notifications stay");
            return;
        }
        remoteNotification = parsed;
    }

    public void SendNotificationAtPlace(NotificationPlace notificationPlace)
    {
        var entries = remoteNotification.notifications;
        if (entries is null)
        {
            Log.Info($"notifications: none configured for {notificationPlace} yet");
            return;
        }
        foreach (var entry in entries.ToArray())
            if (entry.point == (int)notificationPlace) SendNotification(entry);
    }

    public void SendNotification(Notifications notifications)
    {
        ArgumentNullException.ThrowIfNull(notifications);
        var service = World.GetService<ILocalNotifications>();
        if (service is null) return;
        if (!Enum.IsDefined((NotificationPlace)notifications.point))
        {
            Log.Warning($"notifications: \"{notifications.Title}\" has point {notifications.point}, which is no place; not scheduled");
            return;
        }
        if (!service.HasUserAuthorizedPermission(NotificationPermissions.PostNotifications))
            service.RequestUserPermission(NotificationPermissions.PostNotifications);

        var id = notifications.point * 10000;
        switch (service.CheckScheduledNotificationStatus(id))
        {
            case NotificationStatus.Scheduled: return;
            case NotificationStatus.Delivered: service.CancelNotification(id); break;
        }
        service.RegisterNotificationChannel(Channel);
        service.SendNotificationWithExplicitID(new LocalNotification
        {
            Title = notifications.Title,
            Text = notifications.Text,
            SmallIcon = notifications.SmallIcon,
            LargeIcon = notifications.LargeIcon,
            FireTime = LocalNow().AddHours(notifications.Hours),
        }, ChannelId, id);
    }

    /// <summary>The device's local time; the world's wall clock when one is registered (tests move it by hand).</summary>
    private DateTime LocalNow() => (World.GetService<TimeProvider>() ?? TimeProvider.System).GetLocalNow().DateTime;

    /// <summary>What makes a parsed document unusable, or null: a fire time that is not a time from now to a year ahead.</summary>
    private static string? Problem(RemoteNotification document)
    {
        var entries = document.notifications;
        if (entries is null) return null;
        for (var i = 0; i < entries.Count; i++)
        {
            var hours = entries[i].Hours;
            if (!double.IsFinite(hours) || hours < 0 || hours > MaxHours)
                return $"notifications[{i}].Hours is {hours.ToString(CultureInfo.InvariantCulture)}, not between 0 and {MaxHours}";
        }
        return null;
    }
}

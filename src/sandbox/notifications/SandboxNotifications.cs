/*
 * Holds the notification state in one in-memory store, which the constructor fills from disk and
 * each change then writes back whole through Save. Sending needs its channel registered first, in
 * this run or a saved one. A permission request is answered later by a timer callback, while
 * OnInput drives DeliverDue, which compares fire times with the injected clock. Delivered entries
 * stay in the store, marked with their time, until they are cancelled or their id is sent again.
 */
using System.Text.Json;
using BuildSite.Platform;
using BuildSite.Sandbox.Services;

namespace BuildSite.Sandbox.Notifications;

/// <summary>
/// Local notifications. Channels, scheduled and delivered notifications and the permission answer persist in
/// the data folder (atomic write, last good copy), so a notification scheduled in one run fires in the next:
/// one whose time passed while the game was closed is delivered at the first frame. A due notification is
/// shown through the presenter (the desktop, the game, or the log) when the permission is granted and its
/// channel is not muted; either way it then counts as delivered.
/// </summary>
public sealed class SandboxNotifications : ILocalNotifications, IWorldSystem
{
    public const string FileName = "notifications.json";


    private readonly string _path;
    private readonly SandboxTimers _timers;
    private readonly NotificationSettings _settings;
    private readonly TimeProvider _time;
    private NotificationStore _store = new();
    /// <summary>
    /// The text last loaded or successfully written, handed to AtomicFile with the next write; null
    /// until there has been either.
    /// </summary>
    private string? _lastGood;
    /// <summary>
    /// True between a permission request and its answer. It is not saved, so a question pending at
    /// exit leaves the stored permission as it was.
    /// </summary>
    private bool _asking;

    public SandboxNotifications(string dataFolder, SandboxTimers timers, NotificationSettings settings, INotificationPresenter presenter, TimeProvider? time = null)
    {
        _path = Path.Combine(dataFolder, FileName);
        _timers = timers;
        _settings = settings;
        Presenter = presenter;
        _time = time ?? TimeProvider.System;
        Load();
    }

    public int Order => -90;

    /// <summary>
    /// Read anew for each notification shown, so a replacement takes effect from the next one due.
    /// </summary>
    public INotificationPresenter Presenter { get; set; }

    /// <summary>
    /// The live list, not a copy: it includes delivered entries and changes as notifications are
    /// sent or cancelled.
    /// </summary>
    public IReadOnlyList<ScheduledNotification> All => _store.Notifications;

    public bool HasUserAuthorizedPermission(string permission) =>
        permission == NotificationPermissions.PostNotifications && _store.Permission == "granted";

    public void RequestUserPermission(string permission)
    {
        if (permission != NotificationPermissions.PostNotifications)
        {
            Log.Warning($"notifications (sandbox): unknown permission \"{permission}\" is never granted");
            return;
        }
        // An earlier denial doesn't stop a new question; only a grant or a question still pending
        // does.
        if (_store.Permission == "granted" || _asking) return;
        _asking = true;
        _timers.After(_settings.PermissionAnswerSeconds, () =>
        {
            _asking = false;
            // Only "grant", in any case, grants: "GRANT" does, while "granted" or an empty answer
            // counts as a denial.
            var granted = string.Equals(_settings.PermissionAnswer, "grant", StringComparison.OrdinalIgnoreCase);
            _store.Permission = granted ? "granted" : "denied";
            Log.Info($"notifications (sandbox): the user {(granted ? "granted" : "denied")} the notification permission");
            Save();
        });
    }

    public void RegisterNotificationChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        if (string.IsNullOrEmpty(channel.Id)) throw new ArgumentException("a notification channel needs an id", nameof(channel));
        var i = _store.Channels.FindIndex(c => c.Id == channel.Id);
        // Registering an equal channel again, as on each start, costs no file write.
        if (i >= 0 && _store.Channels[i] == channel) return;
        if (i >= 0) _store.Channels[i] = channel; else _store.Channels.Add(channel);
        Save();
    }

    public int SendNotificationWithExplicitID(LocalNotification notification, string channelId, int id)
    {
        ArgumentNullException.ThrowIfNull(notification);
        // Checked before anything changes, so a refused send leaves an earlier notification with
        // the same id in place.
        if (_store.Channels.All(c => c.Id != channelId))
        {
            Log.Error($"notifications (sandbox): notification {id} not scheduled: channel \"{channelId}\" is not registered");
            return -1;
        }
        // A time not marked UTC is read as wall-clock time in the injected clock's zone: 09:00 at
        // UTC+2 is stored as 07:00. The kind is cleared first because ConvertTimeToUtc rejects a
        // Local time paired with a zone other than the machine's own.
        var fire = notification.FireTime.Kind == DateTimeKind.Utc
            ? notification.FireTime
            : TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(notification.FireTime, DateTimeKind.Unspecified), _time.LocalTimeZone);
        // Ids stay unique among sends: reusing one replaces the old entry, and the new one is
        // scheduled again even if the old was delivered.
        _store.Notifications.RemoveAll(n => n.Id == id);
        _store.Notifications.Add(new ScheduledNotification
        {
            Id = id,
            ChannelId = channelId,
            Title = notification.Title ?? "",
            Text = notification.Text ?? "",
            SmallIcon = notification.SmallIcon ?? "",
            LargeIcon = notification.LargeIcon ?? "",
            FireTimeUtc = fire,
        });
        Save();
        return id;
    }

    /// <summary>
    /// Delivered also covers a notification that fell due but was not shown; Unknown covers a
    /// cancelled id.
    /// </summary>
    public NotificationStatus CheckScheduledNotificationStatus(int id)
    {
        var n = _store.Notifications.Find(x => x.Id == id);
        if (n is null) return NotificationStatus.Unknown;
        return n.DeliveredUtc is null ? NotificationStatus.Scheduled : NotificationStatus.Delivered;
    }

    public void CancelNotification(int id)
    {
        if (_store.Notifications.RemoveAll(n => n.Id == id) > 0) Save();
    }

    /// <summary>Delivers what has fallen due; runs at the start of every frame.</summary>
    public void OnInput(World world) => DeliverDue();

    public void DeliverDue()
    {
        var now = _time.GetUtcNow().UtcDateTime;
        // Runs every frame: look without allocating before building the list.
        if (!AnyDue(now)) return;
        // Due returns a separate list, earliest first, so a presenter that sends or cancels during
        // Show doesn't disturb this loop.
        foreach (var n in Due(now))
        {
            // Marked before showing, so a presenter that throws, a missing permission or a muted
            // channel doesn't bring the notification back every frame.
            n.DeliveredUtc = now;
            var channel = _store.Channels.Find(c => c.Id == n.ChannelId);
            if (_store.Permission != "granted")
                Log.Info($"notifications (sandbox): notification {n.Id} fell due but is not shown: the notification permission is not granted");
            else if (channel is null || channel.Importance == NotificationImportance.None)
                Log.Info($"notifications (sandbox): notification {n.Id} fell due but its channel is muted or gone");
            else
            {
                try { Presenter.Show(n.Title, n.Text, channel.Name); }
                catch (Exception e) { Log.Error($"notifications (sandbox): notification {n.Id} could not be shown: {e.Message}"); }
            }
        }
        Save();
    }

    // Apart from DeliverDue so that its lambda's capture is not allocated on frames with nothing due.
    private List<ScheduledNotification> Due(DateTime now) =>
        _store.Notifications.Where(n => n.DeliveredUtc is null && n.FireTimeUtc <= now).OrderBy(n => n.FireTimeUtc).ToList();

    private bool AnyDue(DateTime now)
    {
        foreach (var n in _store.Notifications)
            if (n.DeliveredUtc is null && n.FireTimeUtc <= now) return true;
        return false;
    }

    private void Load()
    {
        // With neither a file nor a backup this is a first run, and the empty store stands without
        // an error.
        if (!File.Exists(_path) && !Directory.Exists(_path) && !File.Exists(AtomicFile.BackupPath(_path))) return;
        if (Directory.Exists(_path)) Log.Error($"notifications (sandbox): {_path} is a folder, not a file; the notifications can't be kept");
        var dropped = new List<string>();
        // Cleared on each call, so if a second copy is tried, only the lines about that copy are
        // reported.
        var read = AtomicFile.ReadWithBackup(_path, bytes => { dropped.Clear(); return NotificationStoreReader.Read(bytes, dropped); }, LimitedFile.StoreBytes);
        if (!read.Found)
        {
            Log.Error($"notifications (sandbox): no good copy of {_path}; starting with no notifications scheduled");
            return;
        }
        _store = read.Value!;
        foreach (var entry in dropped) Log.Error($"notifications (sandbox): {read.LoadedFrom}: {entry}; it is dropped, the rest are kept");
        // Keeps the text as it was read, with any dropped entries still in it, though the next
        // save writes the store without them.
        _lastGood = System.Text.Encoding.UTF8.GetString(read.Bytes!);
    }

    private void Save()
    {
        var text = JsonSerializer.Serialize(_store, SandboxStoreJson.Default.NotificationStore);
        try
        {
            AtomicFile.WriteAllText(_path, text, _lastGood);
            // Reached only when the write succeeded; after a failure the older text remains, and
            // the next change tries again with the full store.
            _lastGood = text;
        }
        catch (IOException e)
        {
            Log.Error($"notifications (sandbox): the notifications can't be kept for the next run: {e.Message}");
        }
    }
}

using BuildSite.Engine;
using BuildSite.Game.Menus;
using BuildSite.Game.Notifications;
using BuildSite.Platform;
using BuildSite.Sandbox.Notifications;
using BuildSite.Sandbox.Services;

namespace BuildSite.Game.Tests.Notifications;

public sealed class RemoteNotificationTests : IDisposable
{
    private const string Document = """
        { "notifications": [
          { "Title": "First", "Text": "a", "Hours": 2, "SmallIcon": "s", "LargeIcon": "l", "point": 0 },
          { "Title": "Second", "Text": "b", "Hours": 1, "SmallIcon": "s", "LargeIcon": "l", "point": 0 },
          { "Title": "Play", "Text": "c", "Hours": 0.5, "SmallIcon": "s", "LargeIcon": "l", "point": 1 },
          { "Title": "Nowhere", "Text": "d", "Hours": 1, "SmallIcon": "s", "LargeIcon": "l", "point": 7 } ] }
        """;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "buildsite-notify-" + Guid.NewGuid().ToString("N"));
    private readonly ManualTime _clock = new(DateTimeOffset.UtcNow);
    private readonly MemoryLogSink _log = new();
    private HeadlessRunner _runner = null!;
    private SandboxNotifications _service = null!;
    private Remote_NotificationManager _manager = null!;

    public RemoteNotificationTests()
    {
        Directory.CreateDirectory(_folder);
        Log.AddSink(_log);
        Start(Document);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>A run of the game on the same data folder: the service loads what the last run kept.</summary>
    private void Start(string document)
    {
        _runner = new HeadlessRunner(new MemoryPreferences());
        var timers = new SandboxTimers(_runner.World);
        _runner.World.AddSystem(timers);
        _service = new SandboxNotifications(_folder, timers, new NotificationSettings { PermissionAnswerSeconds = 0 }, new LogNotificationPresenter(), _clock);
        _runner.World.AddSystem(_service);
        _runner.World.SetService<ILocalNotifications>(_service);
        _runner.World.SetService<TimeProvider>(_clock);
        _manager = _runner.World.CreateObject("Notifications").AddComponent<Remote_NotificationManager>();
        _manager.json_Notification = document;
        _runner.RunFrames(2);
    }

    private DateTime Now => _clock.GetUtcNow().UtcDateTime;

    private ScheduledNotification Scheduled(int id) => Assert.Single(_service.All, n => n.Id == id);

    [Fact]
    public void A_place_keeps_its_first_pending_notification_until_it_has_fired_and_then_schedules_it_again()
    {
        _manager.SendNotificationAtPlace(NotificationPlace.MainMenu);
        _clock.Advance(TimeSpan.FromMinutes(30));
        _manager.SendNotificationAtPlace(NotificationPlace.MainMenu);

        var pending = Scheduled(0);
        Assert.Equal("First", pending.Title);
        Assert.Equal(NotificationStatus.Scheduled, _service.CheckScheduledNotificationStatus(0));
        Assert.InRange((pending.FireTimeUtc - (Now - TimeSpan.FromMinutes(30))).TotalHours, 1.99, 2.01);   // from the first call

        _clock.Advance(TimeSpan.FromHours(2));
        _runner.RunFrames(1);
        Assert.Equal(NotificationStatus.Delivered, _service.CheckScheduledNotificationStatus(0));

        _manager.SendNotificationAtPlace(NotificationPlace.MainMenu);
        var again = Scheduled(0);
        Assert.Null(again.DeliveredUtc);
        Assert.Equal("First", again.Title);
        Assert.InRange((again.FireTimeUtc - Now).TotalHours, 1.99, 2.01);
        Assert.Equal("channel_id", again.ChannelId);
    }

    [Theory]
    [InlineData(NotificationPlace.GamePlay, 10000, 0.5)]
    [InlineData(NotificationPlace.MainMenu, 0, 2)]
    public void A_place_s_entry_fires_its_hours_after_the_call_under_the_place_s_id(NotificationPlace place, int id, double hours)
    {
        _manager.SendNotificationAtPlace(place);
        Assert.InRange((Scheduled(id).FireTimeUtc - Now).TotalMinutes, hours * 60 - 1, hours * 60 + 1);
        Assert.Single(_service.All);
    }

    [Fact]
    public void Places_without_entries_and_entries_at_no_place_schedule_nothing()
    {
        _manager.SendNotificationAtPlace(NotificationPlace.Store);
        _manager.SendNotificationAtPlace((NotificationPlace)7);
        _manager.SendNotification(new BuildSite.Game.Notifications.Notifications { Title = "stray", point = 7, Hours = 1 });
        Assert.Empty(_service.All);
    }

    [Fact]
    public void Nothing_is_scheduled_before_a_document_was_read()
    {
        _manager.remoteNotification = new RemoteNotification();
        _manager.SendNotificationAtPlace(NotificationPlace.MainMenu);
        Assert.Empty(_service.All);
    }

    [Fact]
    public void A_pending_notification_outlives_a_restart_and_still_holds_its_place()
    {
        _manager.SendNotificationAtPlace(NotificationPlace.MainMenu);
        var fire = Scheduled(0).FireTimeUtc;

        Start(Document.Replace("First", "Changed"));
        Assert.Equal(NotificationStatus.Scheduled, _service.CheckScheduledNotificationStatus(0));
        _manager.SendNotificationAtPlace(NotificationPlace.MainMenu);
        Assert.Equal("First", Scheduled(0).Title);
        Assert.Equal(fire, Scheduled(0).FireTimeUtc);

        _clock.Advance(TimeSpan.FromHours(3));
        Start(Document);
        Assert.Equal(NotificationStatus.Delivered, _service.CheckScheduledNotificationStatus(0));   // fell due while closed
    }

    [Theory]
    [InlineData("""{ "notifications": [ { "Title": "x", "Hours": 1e300, "point": 0 } ] }""")]
    [InlineData("""{ "notifications": [ { "Title": "x", "Hours": -1, "point": 0 } ] }""")]
    [InlineData("""{ "notifications": [ { "Title": "x", "Hours": "soon", "point": 0 } ] }""")]
    [InlineData("""{ "notifications": [ { "Title": "x", "Hours": 1, "point": 0 }""")]
    [InlineData("""{ "notifications": [ { "Title": "x", "Title": "y", "Hours": 1, "point": 0 } ] }""")]
    public void An_unsound_document_is_refused_with_its_reason_and_the_previous_entries_stay(string document)
    {
        var before = _manager.remoteNotification;
        _manager.json_Notification = document;
        _manager.updateNotification();

        Assert.Same(before, _manager.remoteNotification);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Exception occured during json parsing Data Sampling ", StringComparison.Ordinal));
        _manager.SendNotificationAtPlace(NotificationPlace.MainMenu);
        Assert.Equal("First", Scheduled(0).Title);
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    public void An_empty_document_keeps_the_entries_quietly(string document)
    {
        var before = _manager.remoteNotification;
        _manager.json_Notification = document;
        _manager.updateNotification();
        Assert.Same(before, _manager.remoteNotification);
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_remote_document_reaches_the_manager_and_a_screen_schedules_its_place_when_it_starts()
    {
        var defaults = new Dictionary<string, object>();
        _manager.setDefaultValues(defaults);
        Assert.Equal(Document, defaults["tv_Notifications"]);

        var remote = new Startup.ScriptedRemoteConfig();
        remote.SetActive(new Dictionary<string, string> { ["tv_Notifications"] = Document.Replace("\"Play\"", "\"Remote play\"") });
        _runner.World.SetService<IRemoteConfig>(remote);
        _manager.UpdateValuesAfterFirebsae();

        _runner.World.CreateObject("Gameplay screen").AddComponent<NotificationPlaceMarker>().place = NotificationPlace.GamePlay;
        _runner.RunFrames(2);
        Assert.Equal("Remote play", Scheduled(10000).Title);
    }
}

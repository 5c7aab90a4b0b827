using BuildSite.Platform;
using BuildSite.Sandbox.Notifications;

namespace BuildSite.Sandbox.Tests.Services;

/// <summary>Local notifications: scheduled across runs, delivered when due, one per id.</summary>
public sealed class NotificationTests
{
    private static readonly NotificationChannel Channel = new("channel_id", "Default Channel", "Generic notifications", NotificationImportance.Default);

    private readonly string _root = ServiceRig.NewRoot();
    private readonly ManualTime _time = new();

    private ServiceRig Rig(string answer = "grant") =>
        new(_root, $$"""{ "notifications": { "permissionAnswer": "{{answer}}", "permissionAnswerSeconds": 0.5 } }""", time: _time);

    private static LogNotificationPresenter Presenter(ServiceRig rig) => (LogNotificationPresenter)rig.Services.Notifications.Presenter;

    private void Grant(ServiceRig rig)
    {
        var n = rig.World.RequireService<ILocalNotifications>();
        n.RequestUserPermission(NotificationPermissions.PostNotifications);
        Assert.False(n.HasUserAuthorizedPermission(NotificationPermissions.PostNotifications));
        Assert.True(rig.RunUntil(() => n.HasUserAuthorizedPermission(NotificationPermissions.PostNotifications)));
    }

    private LocalNotification In(TimeSpan delay, string title = "Your machines are waiting") =>
        new() { Title = title, Text = "Come back", SmallIcon = "icon_small", LargeIcon = "icon_large", FireTime = _time.GetUtcNow().UtcDateTime + delay };

    [Fact]
    public void A_notification_scheduled_in_one_run_fires_in_the_next_when_due()
    {
        using (var first = Rig())
        {
            Grant(first);
            var n = first.World.RequireService<ILocalNotifications>();
            n.RegisterNotificationChannel(Channel);
            Assert.Equal(10000, n.SendNotificationWithExplicitID(In(TimeSpan.FromHours(1)), "channel_id", 10000));
            first.Frames(3);
            Assert.Empty(Presenter(first).Shown);
        }

        using (var second = Rig())
        {
            var n = second.World.RequireService<ILocalNotifications>();
            Assert.True(n.HasUserAuthorizedPermission(NotificationPermissions.PostNotifications));
            Assert.Equal(NotificationStatus.Scheduled, n.CheckScheduledNotificationStatus(10000));
            _time.Advance(TimeSpan.FromMinutes(59));
            second.Frames(1);
            Assert.Equal(NotificationStatus.Scheduled, n.CheckScheduledNotificationStatus(10000));
            _time.Advance(TimeSpan.FromMinutes(2));
            second.Frames(1);
            Assert.Equal(NotificationStatus.Delivered, n.CheckScheduledNotificationStatus(10000));
            Assert.Equal([("Your machines are waiting", "Come back")], Presenter(second).Shown);
        }

        using var third = Rig();
        Assert.Equal(NotificationStatus.Delivered, third.World.RequireService<ILocalNotifications>().CheckScheduledNotificationStatus(10000));
        third.Frames(2);
        Assert.Empty(Presenter(third).Shown); // delivered once only
    }

    [Fact]
    public void One_that_fell_due_while_the_game_was_closed_is_delivered_at_the_first_frame()
    {
        using (var first = Rig())
        {
            Grant(first);
            var n = first.World.RequireService<ILocalNotifications>();
            n.RegisterNotificationChannel(Channel);
            n.SendNotificationWithExplicitID(In(TimeSpan.FromMinutes(30)), "channel_id", 0);
        }
        _time.Advance(TimeSpan.FromHours(5));
        using var second = Rig();
        second.Frames(1);
        Assert.Single(Presenter(second).Shown);
    }

    [Fact]
    public void Without_the_permission_a_due_notification_is_delivered_unseen()
    {
        using var rig = Rig("deny");
        var n = rig.World.RequireService<ILocalNotifications>();
        n.RequestUserPermission(NotificationPermissions.PostNotifications);
        rig.Frames(10);
        Assert.False(n.HasUserAuthorizedPermission(NotificationPermissions.PostNotifications));
        n.RegisterNotificationChannel(Channel);
        n.SendNotificationWithExplicitID(In(TimeSpan.FromSeconds(1)), "channel_id", 20000);
        _time.Advance(TimeSpan.FromSeconds(2));
        rig.Frames(1);
        Assert.Equal(NotificationStatus.Delivered, n.CheckScheduledNotificationStatus(20000));
        Assert.Empty(Presenter(rig).Shown);
    }

    [Fact]
    public void Scheduling_on_an_unknown_channel_is_refused_and_cancel_forgets_the_id()
    {
        using var rig = Rig();
        var n = rig.World.RequireService<ILocalNotifications>();
        Assert.Equal(-1, n.SendNotificationWithExplicitID(In(TimeSpan.FromHours(1)), "nowhere", 30000));
        Assert.Equal(NotificationStatus.Unknown, n.CheckScheduledNotificationStatus(30000));

        n.RegisterNotificationChannel(Channel);
        n.SendNotificationWithExplicitID(In(TimeSpan.FromHours(1)), "channel_id", 30000);
        n.SendNotificationWithExplicitID(In(TimeSpan.FromHours(2), "replaced"), "channel_id", 30000);
        Assert.Single(rig.Services.Notifications.All);
        n.CancelNotification(30000);
        Assert.Equal(NotificationStatus.Unknown, n.CheckScheduledNotificationStatus(30000));
    }

    /// <summary>A first run that leaves two notifications due in 30 and 40 minutes; returns the file they are kept in.</summary>
    private string TwoScheduled()
    {
        using var first = Rig();
        Grant(first);
        var n = first.World.RequireService<ILocalNotifications>();
        n.RegisterNotificationChannel(Channel);
        n.SendNotificationWithExplicitID(In(TimeSpan.FromMinutes(30), "first"), "channel_id", 1);
        n.SendNotificationWithExplicitID(In(TimeSpan.FromMinutes(40), "second"), "channel_id", 2);
        return first.Paths.Data(SandboxNotifications.FileName);
    }

    [Theory]
    [InlineData("null", "Notifications[1] is null")]
    [InlineData("7", "Notifications[1] is not an object")]
    [InlineData("""{ "Id": 3, "ChannelId": null, "Title": "t", "Text": "x", "SmallIcon": "", "LargeIcon": "", "FireTimeUtc": "2026-01-01T00:00:00Z" }""", "Notifications[1] (id 3) has a text that is null")]
    [InlineData("""{ "Id": "three" }""", "Notifications[1] is damaged")]
    public void A_damaged_entry_is_named_once_and_dropped_and_the_others_still_fall_due(string entry, string said)
    {
        var file = TwoScheduled();
        var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!;
        doc["Notifications"]!.AsArray().Insert(1, System.Text.Json.Nodes.JsonNode.Parse(entry));
        File.WriteAllText(file, doc.ToJsonString());
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            _time.Advance(TimeSpan.FromHours(1));
            using var second = Rig();
            second.Frames(50);

            Assert.Equal(["first", "second"], Presenter(second).Shown.Select(s => s.Item1));
            var line = Assert.Single(log.Lines, l => l.Message.Contains(file, StringComparison.Ordinal));
            Assert.Equal($"notifications (sandbox): {file}: ", line.Message[..(line.Message.IndexOf(file, StringComparison.Ordinal) + file.Length + 2)]);
            Assert.Contains(said, line.Message);
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains("Exception", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("""{ "Permission": "granted" }""")]
    [InlineData("""{ "Version": 1, "Active": {} }""")]
    public void A_document_of_another_shape_is_damage_and_the_last_good_copy_is_loaded_and_kept(string wrong)
    {
        var file = TwoScheduled();
        var good = File.ReadAllText(file);
        File.WriteAllText(AtomicFile.BackupPath(file), good);
        File.WriteAllText(file, wrong);

        using var second = Rig();
        var n = second.World.RequireService<ILocalNotifications>();
        Assert.Equal(NotificationStatus.Scheduled, n.CheckScheduledNotificationStatus(1));
        n.CancelNotification(2);   // a save
        Assert.Equal(good, File.ReadAllText(AtomicFile.BackupPath(file)));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, SandboxNotifications.FileName + ".damaged-*"));
    }
}

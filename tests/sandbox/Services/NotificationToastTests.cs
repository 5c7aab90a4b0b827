using BuildSite.Platform;
using BuildSite.Sandbox.Notifications;

namespace BuildSite.Sandbox.Tests.Services;

/// <summary>The in-game toast that shows notifications where the desktop can't.</summary>
public sealed class NotificationToastTests
{
    [Fact]
    public void Toasts_show_one_after_another_for_a_few_seconds_each()
    {
        var world = new World(new MemoryPreferences());
        var toast = new ToastNotificationPresenter(world);
        world.AddSystem(toast);
        toast.Show("First", "one", "Default Channel");
        toast.Show("Second", "two", "Default Channel");

        world.Frame(0.1f);
        Assert.Equal("First", toast.Current!.FindChild("Card/Title")!.GetComponent<Text>()!.text);
        for (var i = 0; i < 51; i++) world.Frame(0.1f);
        Assert.Equal("Second", toast.Current!.FindChild("Card/Title")!.GetComponent<Text>()!.text);
        for (var i = 0; i < 52; i++) world.Frame(0.1f);
        Assert.Null(toast.Current);
    }
}

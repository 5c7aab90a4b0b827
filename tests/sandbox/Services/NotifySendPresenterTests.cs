using BuildSite.Sandbox.Notifications;

namespace BuildSite.Sandbox.Tests.Services;

/// <summary>Desktop notifications get their title and text as separate arguments after "--", never through a shell.</summary>
public sealed class NotifySendPresenterTests
{
    [Fact]
    public void Title_and_text_are_separate_arguments_that_cannot_be_options()
    {
        var folder = ServiceRig.NewRoot();
        var capture = Path.Combine(folder, "args.txt");
        var program = Path.Combine(folder, "fake-notify-send");
        File.WriteAllText(program, $"#!/bin/sh\nfor a in \"$@\"; do printf '[%s]\\n' \"$a\"; done > '{capture}.tmp' && mv '{capture}.tmp' '{capture}'\n");
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var fallback = new LogNotificationPresenter();

        new NotifySendPresenter(fallback, program).Show("--help", "it's $(id); `id`", "Default Channel");

        Assert.True(SpinWait.SpinUntil(() => File.Exists(capture), TimeSpan.FromSeconds(10)));
        Assert.Equal(["[--app-name=BuildSite]", "[--category=Default_Channel]", "[--]", "[--help]", "[it's $(id); `id`]"], File.ReadAllLines(capture));
        Assert.Empty(fallback.Shown);
    }

    [Fact]
    public void Without_the_program_the_fallback_shows_it()
    {
        var fallback = new LogNotificationPresenter();
        new NotifySendPresenter(fallback, "/nonexistent/notify-send").Show("Title", "Text", "Default Channel");
        Assert.Equal([("Title", "Text")], fallback.Shown);
    }
}

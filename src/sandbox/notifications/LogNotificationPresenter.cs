using BuildSite.Platform;

namespace BuildSite.Sandbox.Notifications;

/// <summary>The last resort: the notification as a log line, and kept for tests.</summary>
public sealed class LogNotificationPresenter : INotificationPresenter
{
    private readonly List<(string Title, string Text)> _shown = new();

    public IReadOnlyList<(string Title, string Text)> Shown => _shown;

    public void Show(string title, string text, string channelName)
    {
        _shown.Add((title, text));
        Log.Info($"notification ({channelName}): {title}: {text}");
    }
}

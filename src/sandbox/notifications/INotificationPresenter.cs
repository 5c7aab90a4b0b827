namespace BuildSite.Sandbox.Notifications;

/// <summary>Shows a notification that has fallen due.</summary>
public interface INotificationPresenter
{
    void Show(string title, string text, string channelName);
}

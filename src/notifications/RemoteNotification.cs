namespace BuildSite.Game.Notifications;

/// <summary>The remote notifications document: every configured notification.</summary>
public sealed class RemoteNotification
{
    /// <summary>Null until a document that has the member was read.</summary>
    public List<Notifications>? notifications;
}

namespace BuildSite.Platform;

/// <summary>A notification channel: notifications are posted on a registered channel.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, NotificationImportance Importance);

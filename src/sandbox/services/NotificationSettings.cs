namespace BuildSite.Sandbox.Services;

/// <summary>How the notification service answers and shows.</summary>
public sealed class NotificationSettings
{
    /// <summary>The user's answer to a permission request: "grant" or "deny".</summary>
    public string PermissionAnswer { get; set; } = "grant";
    public double PermissionAnswerSeconds { get; set; } = 1.0;
    /// <summary>Show due notifications on the desktop (notify-send) where it exists.</summary>
    public bool Desktop { get; set; } = true;
}

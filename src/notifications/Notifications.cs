namespace BuildSite.Game.Notifications;

/// <summary>One entry of the remote notifications document.</summary>
public sealed class Notifications
{
    public string Title = "";
    public string Text = "";
    /// <summary>Delay from scheduling to firing, in hours (may be fractional).</summary>
    public double Hours;
    public string SmallIcon = "";
    public string LargeIcon = "";
    /// <summary>The <see cref="NotificationPlace"/> at which it is scheduled.</summary>
    public int point;
}

namespace BuildSite.Platform;

public enum LogLevel
{
    /// <summary>Per-frame traces; dropped unless <see cref="Log.MinimumLevel"/> is lowered to them.</summary>
    Debug = -1,
    Info,
    Warning,
    Error,
}

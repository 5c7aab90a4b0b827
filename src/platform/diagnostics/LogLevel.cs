namespace BuildSite.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

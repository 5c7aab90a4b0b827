namespace BuildSite.Platform;

/// <summary>Receives every log line. Sinks are called on whichever thread logged, so they lock for themselves.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

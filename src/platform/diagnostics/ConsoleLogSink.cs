namespace BuildSite.Platform;

public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>
    /// Static because SetConsoleEnabled can create further instances, which must share one lock.
    /// </summary>
    private static readonly object Gate = new();

    public void Write(LogLevel level, string message)
    {
        var line = level switch
        {
            LogLevel.Warning => "[warn] " + message,
            LogLevel.Error => "[error] " + message,
            LogLevel.Debug => "[debug] " + message,
            _ => "[info] " + message,
        };
        lock (Gate)
        {
            // Warnings and errors go to stderr, where a shell or a launcher looks for what went wrong.
            if (level >= LogLevel.Warning) Console.Error.WriteLine(line);
            else Console.Out.WriteLine(line);
        }
    }
}

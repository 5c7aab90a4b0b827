/*
 * Appends log lines to a list under a lock; readers get a copy, so other threads can keep logging
 * meanwhile.
 */
namespace BuildSite.Platform;

/// <summary>Keeps lines in memory; tests and the in-game inspector read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public void Write(LogLevel level, string message)
    {
        lock (_gate) _lines.Add((level, message));
    }

    /// <summary>
    /// Each read copies the whole list, so take it once before indexing in a loop.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }
}

namespace BuildSite.Platform;

/// <summary>
/// The platform log: one line per event, to the console and to whatever sinks the app adds (the rotating
/// file). Never pass a secret here. A sink hears the lines of the thread that added it and of the worlds that
/// thread works on (their worker threads included), so worlds run side by side on threads of their own (tests)
/// each hear their own. A line from a thread with no world reaches the sinks of that thread and those added to hear
/// such strays too (the app's file, the console): a test's sink doesn't hear another test's worker threads.
/// </summary>
public static class Log
{
    private readonly record struct Entry(ILogSink Sink, int Thread, bool Strays);

    private const int EveryThread = 0;
    private static readonly object Gate = new();
    private static Entry[] _sinks = [new(new ConsoleLogSink(), EveryThread, true)];

    /// <summary>Lowest level that reaches the sinks.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>True when lines of <paramref name="level"/> reach the sinks; per-frame traces test it before building their text.</summary>
    public static bool IsEnabled(LogLevel level) => level >= MinimumLevel;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var sinks = Volatile.Read(ref _sinks);
        var (from, worldless) = _onBehalfOf ?? Here;
        foreach (var entry in sinks)
        {
            if (entry.Thread != EveryThread && entry.Thread != from && !(worldless && entry.Strays)) continue;
            try { entry.Sink.Write(level, message); }
            catch { /* a broken sink must not take the game down */ }
        }
    }

    /// <summary>Whose lines this thread writes now: its world's, or (with no world) its own.</summary>
    public static Origin Here => World.Current is { } w ? new(w.HomeThread, false) : new(Environment.CurrentManagedThreadId, true);

    /// <summary>Who a line comes from, as the sinks sort it; taken with <see cref="Here"/>.</summary>
    public readonly record struct Origin(int Thread, bool Worldless);

    [ThreadStatic] private static Origin? _onBehalfOf;

    /// <summary>
    /// Until disposed, this thread's lines go where <paramref name="origin"/>'s would: a worker that finishes what
    /// a thread asked for (a save written behind) reports to whoever asked.
    /// </summary>
    public static OnBehalf OnBehalfOf(Origin origin)
    {
        var before = _onBehalfOf;
        _onBehalfOf = origin;
        return new OnBehalf(before);
    }

    public readonly struct OnBehalf(Origin? before) : IDisposable
    {
        public void Dispose() => _onBehalfOf = before;
    }

    /// <summary>The most of a value that goes into a line: a remote document can be tens of kilobytes.</summary>
    public const int ShortLength = 160;

    /// <summary>
    /// <paramref name="text"/> as a line shows it: whole when short, else its start and how long it is ("{...… (20480
    /// characters)"). Long values (remote documents) are logged this way so one line never repeats a whole one.
    /// </summary>
    public static string Short(string? text, int keep = ShortLength)
    {
        text ??= "";
        if (text.Length <= keep) return text;
        var cut = char.IsHighSurrogate(text[keep - 1]) ? keep - 1 : keep;
        return $"{text[..cut]}… ({text.Length} characters)";
    }

    /// <summary>
    /// Adds a sink for the lines of this thread and its worlds; with <paramref name="strays"/>, also for the lines of
    /// any thread that works for no world (the process's own log).
    /// </summary>
    public static void AddSink(ILogSink sink, bool strays = false)
    {
        lock (Gate) _sinks = [.. _sinks, new(sink, Environment.CurrentManagedThreadId, strays)];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => !ReferenceEquals(s.Sink, sink)).ToArray();
    }

    /// <summary>Whether the lines go to the console.</summary>
    public static bool ConsoleEnabled => Volatile.Read(ref _sinks).Any(s => s.Sink is ConsoleLogSink);

    /// <summary>Replaces the console sink, e.g. to keep test output quiet.</summary>
    public static void SetConsoleEnabled(bool enabled)
    {
        lock (Gate)
        {
            var rest = _sinks.Where(s => s.Sink is not ConsoleLogSink).ToList();
            if (enabled) rest.Insert(0, new(new ConsoleLogSink(), EveryThread, true));
            _sinks = rest.ToArray();
        }
    }
}

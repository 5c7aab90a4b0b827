using BuildSite.Platform;

namespace BuildSite.App.Simulation;

/// <summary>
/// The sessions' log lines on the console, for a run with <c>BUILDSITE_SIM_LOG</c> set: sessions run side by side
/// on threads, so each line says which session wrote it ("[info] [seed 41/A] scene "Splash" loading"), its seed and
/// its config, as the <c>--out</c> lines name a session. A line of no world (a thread that works for no session)
/// comes as it is, once.
/// </summary>
public static class SessionLog
{
    private static readonly ConsoleLogSink Console = new();
    // Each session's world and the prefix of its lines; a world gone takes its entry with it.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, string> Labels = new();
    private static volatile bool _labelled;

    /// <summary>The label a session's lines carry: its seed and its config.</summary>
    public static string Label(SessionRequest request) => $"seed {request.Seed}/{request.Config}";

    /// <summary>
    /// Replaces the console's sink for the time of a run: the lines of no world go to the console as they are, and
    /// each session's (<see cref="ForSession"/>) with its label. Main thread, once, before any session runs.
    /// </summary>
    public static IDisposable Labelled()
    {
        Log.SetConsoleEnabled(false);
        var worldless = new Worldless();
        Log.AddSink(worldless, strays: true);
        _labelled = true;
        return new Back(worldless);
    }

    /// <summary>
    /// On a session's thread, as it starts: its lines to the console under <paramref name="label"/> while a run is
    /// <see cref="Labelled"/>, until the returned scope ends; <see cref="Session.Tag"/> names its world once it is made.
    /// </summary>
    public static Session? ForSession(string label) => _labelled ? new Session(label) : null;

    /// <summary>
    /// The lines of a session's world, from its thread or a worker's working for it, under its label. The sink
    /// hears its thread's worlds: a late line of a session run before on the thread keeps that session's label.
    /// </summary>
    public sealed class Session : ILogSink, IDisposable
    {
        private readonly string _label;

        public Session(string label)
        {
            _label = label;
            Log.AddSink(this);
        }

        /// <summary>Names the session's world, whose lines carry the label from now on.</summary>
        public void Tag(World world) => Labels.AddOrUpdate(world, $"[{_label}] ");

        public void Write(LogLevel level, string message)
        {
            // The lines of no world reach this thread's sinks too: those are the run's, written once by its own sink.
            if (World.Current is { } w && Labels.TryGetValue(w, out var prefix)) Console.Write(level, prefix + message);
        }

        public void Dispose() => Log.RemoveSink(this);
    }

    private sealed class Worldless : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (World.Current is not { } w || !Labels.TryGetValue(w, out _)) Console.Write(level, message);
        }
    }

    private sealed class Back(Worldless worldless) : IDisposable
    {
        public void Dispose()
        {
            _labelled = false;
            Log.RemoveSink(worldless);
            Log.SetConsoleEnabled(true);
        }
    }
}

using System.Diagnostics;

namespace BuildSite.Platform;

/// <summary>
/// Where the start's time goes: with the debug lines on (<c>BUILDSITE_LOG=debug</c>), each step of the way from the
/// process start to the first frames on screen logs "startup: STEP at N ms" — milliseconds since the process
/// started, as precise as the system's clock (the start itself is taken from the system in 10 ms steps once, when
/// the timeline begins). Off, a mark costs a test of the log level.
/// </summary>
public static class StartupTimeline
{
    private static long _origin;
    private static double _originSinceStart;

    /// <summary>Begins the timeline (the first call counts); the game's entry point calls it first thing.</summary>
    public static void Begin()
    {
        if (Interlocked.CompareExchange(ref _origin, Stopwatch.GetTimestamp(), 0) != 0) return;
        if (!Log.IsEnabled(LogLevel.Debug)) return;
        _originSinceStart = ProcessAge();
        Log.Debug($"startup: entry point at {_originSinceStart:0} ms (the process start as the system keeps it, in 10 ms steps)");
    }

    /// <summary>Logs a step of the start with its time since the process start, when the debug lines are on.</summary>
    public static void Mark(string step)
    {
        if (!Log.IsEnabled(LogLevel.Debug) || Volatile.Read(ref _origin) == 0) return;
        Log.Debug($"startup: {step} at {Now():0.0} ms");
    }

    /// <summary>Milliseconds since the process started, by the timeline's clock (0 before it began).</summary>
    public static double Now()
    {
        var origin = Volatile.Read(ref _origin);
        return origin == 0 ? 0 : _originSinceStart + Stopwatch.GetElapsedTime(origin).TotalMilliseconds;
    }

    private static double ProcessAge()
    {
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return 0; }
    }
}

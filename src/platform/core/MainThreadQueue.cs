using System.Collections.Concurrent;

namespace BuildSite.Platform;

/// <summary>
/// Work that finished on another thread is posted here; the frame drains it at its start on the main thread.
/// This is the only hand-over between threads in the game.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _work = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _work.Enqueue(action);
    }

    public int Pending => _work.Count;

    /// <summary>Runs what is queued now; work posted while draining waits for the next frame.</summary>
    public void Drain()
    {
        var n = _work.Count;
        for (var i = 0; i < n && _work.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Error("main-thread work failed: " + e); }
        }
    }
}

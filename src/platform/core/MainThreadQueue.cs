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

    /// <summary>How many pieces of work the last <see cref="Drain"/> ran.</summary>
    public int LastDrained { get; private set; }

    /// <summary>
    /// When set, each drain runs exactly the number this gives, waiting up to <see cref="GateWait"/> for work still
    /// on its way. A replay uses it so that work finishing on other threads lands in the frame it landed in when
    /// the run was recorded, however fast the threads are this time.
    /// </summary>
    public Func<int>? Gate { get; set; }

    public TimeSpan GateWait { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Runs what is queued now; work posted while draining waits for the next frame.</summary>
    public void Drain()
    {
        var n = Gate is { } gate ? WaitFor(gate()) : _work.Count;
        LastDrained = 0;
        for (var i = 0; i < n && _work.TryDequeue(out var action); i++)
        {
            LastDrained++;
            try { action(); }
            catch (Exception e) { Log.Error("main-thread work failed: " + e); }
        }
    }

    private int WaitFor(int wanted)
    {
        if (wanted <= 0 || _work.Count >= wanted) return wanted;
        var until = DateTime.UtcNow + GateWait;
        var spin = new SpinWait();
        while (_work.Count < wanted && DateTime.UtcNow < until) spin.SpinOnce(sleep1Threshold: 20);
        if (_work.Count < wanted)
            Log.Warning($"main-thread queue: waited {GateWait.TotalSeconds:0} s for {wanted} pieces of work and {_work.Count} came");
        return wanted;
    }
}

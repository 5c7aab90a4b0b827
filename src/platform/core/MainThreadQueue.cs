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

    private int _inFlight;

    /// <summary>
    /// Work started on another thread whose result will be posted here and has not been yet (a scene being read,
    /// a task whose continuation runs here). A run faster than real time waits for it a little each frame, so that
    /// the game's clock does not race past work that a real frame rate would have seen come back.
    /// </summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Counts one piece of work as under way until <see cref="PostFinished"/> hands its result over.</summary>
    public void BeginOutsideWork() => Interlocked.Increment(ref _inFlight);

    /// <summary>Posts the result of work counted with <see cref="BeginOutsideWork"/>.</summary>
    public void PostFinished(Action action)
    {
        Post(action);
        Interlocked.Decrement(ref _inFlight);
    }

    /// <summary>
    /// Waits up to <paramref name="limit"/> while outside work is under way and none of it has come back yet;
    /// true when something is waiting to run.
    /// </summary>
    public bool WaitForOutsideWork(TimeSpan limit)
    {
        if (InFlight == 0 || !_work.IsEmpty) return !_work.IsEmpty;
        var until = DateTime.UtcNow + limit;
        var spin = new SpinWait();
        while (InFlight > 0 && _work.IsEmpty && DateTime.UtcNow < until) spin.SpinOnce(sleep1Threshold: 10);
        return !_work.IsEmpty;
    }

    /// <summary>
    /// Waits up to <paramref name="limit"/> until every piece of outside work under way has come back; true when
    /// none is left. A recorded or replayed run does this before each frame, so that the frame a result lands in
    /// depends on the frames alone, not on how fast the other threads were that time.
    /// </summary>
    public bool WaitForAllOutsideWork(TimeSpan limit)
    {
        if (InFlight == 0) return true;
        var until = DateTime.UtcNow + limit;
        var spin = new SpinWait();
        while (InFlight > 0 && DateTime.UtcNow < until) spin.SpinOnce(sleep1Threshold: 10);
        return InFlight == 0;
    }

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

namespace BuildSite.Platform;

/// <summary>
/// One piece of work under way on another thread, counted by its <see cref="MainThreadQueue"/> from the moment it
/// starts until its result is handed over (<see cref="Post"/>) or it ends without one (<see cref="End"/>). Its
/// <see cref="Label"/> names the source and the piece's place among that source's work, both fixed by the thread
/// that started it, so a recording can say which results each frame ran whatever order the threads finished in.
/// </summary>
public sealed class OutsideWork
{
    private readonly MainThreadQueue _queue;
    private int _ended;

    internal OutsideWork(MainThreadQueue queue, string label)
    {
        _queue = queue;
        Label = label;
    }

    /// <summary>"source#n": the n-th piece of work the source started.</summary>
    public string Label { get; }

    /// <summary>Hands the result over to the main thread; the piece is no longer under way. Once only.</summary>
    /// <exception cref="InvalidOperationException">the piece had already ended</exception>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Interlocked.Exchange(ref _ended, 1) != 0) throw new InvalidOperationException($"the outside work {Label} has already ended");
        _queue.Enqueue(Label, action);
        _queue.EndOutsideWork();
    }

    /// <summary>Ends the piece without a result (its thread has finished with it); later calls change nothing.</summary>
    public void End()
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0) return;
        _queue.EndOutsideWork();
    }
}

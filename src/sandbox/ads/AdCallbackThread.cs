using System.Collections.Concurrent;
using BuildSite.Platform;

namespace BuildSite.Sandbox.Ads;

/// <summary>
/// The mobile-ads network's own callback thread, used while main-thread delivery is off, as on a phone. One
/// thread keeps the callbacks in order; it is a background thread, so it never holds the process open.
/// </summary>
internal sealed class AdCallbackThread : IDisposable
{
    private readonly BlockingCollection<(OutsideWork Ticket, Action Action)> _work = new();
    private readonly Thread _thread;

    public AdCallbackThread(string name)
    {
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    /// <summary>
    /// Runs <paramref name="action"/> on this thread after those before it. It counts as outside work of
    /// <paramref name="mainThread"/> until it has run, so a recorded run's next frame starts only once the
    /// callback (and whatever it handed to the main thread) is done.
    /// </summary>
    public void Post(MainThreadQueue mainThread, Action action)
    {
        var ticket = mainThread.BeginOutsideWork("mobile-ads-callback");
        // After shutdown there is nobody left to tell.
        try { _work.Add((ticket, action)); }
        catch (InvalidOperationException) { ticket.End(); }
    }

    private void Run()
    {
        foreach (var (ticket, action) in _work.GetConsumingEnumerable())
        {
            try { action(); }
            catch (Exception e) { Log.Error("mobile-ads callback failed: " + e); }
            finally { ticket.End(); }
        }
    }

    public void Dispose() => _work.CompleteAdding();
}

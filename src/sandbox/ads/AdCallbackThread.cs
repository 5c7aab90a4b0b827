using System.Collections.Concurrent;
using BuildSite.Platform;

namespace BuildSite.Sandbox.Ads;

/// <summary>
/// The mobile-ads network's own callback thread, used while main-thread delivery is off, as on a phone. One
/// thread keeps the callbacks in order; it is a background thread, so it never holds the process open.
/// </summary>
internal sealed class AdCallbackThread : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;

    public AdCallbackThread(string name)
    {
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    public void Post(Action action)
    {
        // After shutdown there is nobody left to tell.
        try { _work.Add(action); }
        catch (InvalidOperationException) { }
    }

    private void Run()
    {
        foreach (var action in _work.GetConsumingEnumerable())
        {
            try { action(); }
            catch (Exception e) { Log.Error("mobile-ads callback failed: " + e); }
        }
    }

    public void Dispose() => _work.CompleteAdding();
}

namespace BuildSite.Platform;

/// <summary>
/// What both event lists share: the calls configured in scene data, then listeners added by code, fired in that
/// order. An empty list does nothing; calls and listeners added while firing run from the next firing on; a call
/// or listener that fails is logged and the rest still run.
/// </summary>
public abstract class EventListBase<TListener> where TListener : Delegate
{
    private readonly List<EventCall> _calls = new();
    private readonly List<TListener> _listeners = new();
    // What a firing runs, copied from the lists whenever they change (in the main at scene load): a change made
    // while firing makes new copies and leaves those being walked as they were, and firing itself copies nothing.
    private EventCall[] _callsToFire = [];
    private TListener[] _listenersToFire = [];

    public IReadOnlyList<EventCall> Calls => _calls;
    public int ListenerCount => _listeners.Count;
    public int Count => _calls.Count + _listeners.Count;

    public void AddCall(EventCall call)
    {
        _calls.Add(call ?? throw new ArgumentNullException(nameof(call)));
        _callsToFire = _calls.ToArray();
    }

    public void AddListener(TListener listener)
    {
        _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
        _listenersToFire = _listeners.ToArray();
    }

    public void RemoveListener(TListener listener)
    {
        if (_listeners.Remove(listener)) _listenersToFire = _listeners.ToArray();
    }

    public void RemoveAllListeners()
    {
        if (_listeners.Count == 0) return;
        _listeners.Clear();
        _listenersToFire = [];
    }

    private protected void Fire<TValue>(TValue value, Action<TListener, TValue> callListener)
    {
        if (_calls.Count == 0 && _listeners.Count == 0) return;
        var calls = _callsToFire;
        foreach (var call in calls)
        {
            try { call.Invoke(value); }
            catch (Exception e) { Log.Error($"event call {call.Description} failed: {e.GetBaseException().Message}"); }
        }
        // Listeners are taken after the calls ran, so one a call added runs in this firing already.
        var listeners = _listenersToFire;
        foreach (var l in listeners)
        {
            try { callListener(l, value); }
            catch (Exception e) { Log.Error($"event listener failed: {e}"); }
        }
    }
}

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

    public IReadOnlyList<EventCall> Calls => _calls;
    public int ListenerCount => _listeners.Count;
    public int Count => _calls.Count + _listeners.Count;

    public void AddCall(EventCall call) => _calls.Add(call ?? throw new ArgumentNullException(nameof(call)));
    public void AddListener(TListener listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(TListener listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    private protected void Fire<TValue>(TValue value, Action<TListener, TValue> callListener)
    {
        if (_calls.Count == 0 && _listeners.Count == 0) return;
        foreach (var call in _calls.ToArray())
        {
            try { call.Invoke(value); }
            catch (Exception e) { Log.Error($"event call {call.Description} failed: {e.GetBaseException().Message}"); }
        }
        foreach (var l in _listeners.ToArray())
        {
            try { callListener(l, value); }
            catch (Exception e) { Log.Error($"event listener failed: {e}"); }
        }
    }
}

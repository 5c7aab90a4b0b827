namespace BuildSite.Platform;

/// <summary>
/// An ordered list of calls on scene objects, configured in scene data, plus listeners added by code.
/// Firing runs the configured calls in order, then the listeners in the order they were added.
/// An empty list does nothing. Calls and listeners added while firing run from the next firing on.
/// </summary>
public class EventList
{
    private readonly List<EventCall> _calls = new();
    private readonly List<Action> _listeners = new();

    public IReadOnlyList<EventCall> Calls => _calls;
    public int ListenerCount => _listeners.Count;
    public int Count => _calls.Count + _listeners.Count;

    public void AddCall(EventCall call) => _calls.Add(call);
    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_calls.Count == 0 && _listeners.Count == 0) return;
        foreach (var call in _calls.ToArray())
        {
            try { call.Invoke(null); }
            catch (Exception e) { Log.Error($"event call {call.Description} failed: {e.GetBaseException().Message}"); }
        }
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error($"event listener failed: {e}"); }
        }
    }
}

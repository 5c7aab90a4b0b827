namespace BuildSite.Platform;

/// <summary>An event list fired with a value (a slider's value, a toggle's state). Calls without a constant argument receive it.</summary>
public class EventList<T>
{
    private readonly List<EventCall> _calls = new();
    private readonly List<Action<T>> _listeners = new();

    public IReadOnlyList<EventCall> Calls => _calls;
    public int Count => _calls.Count + _listeners.Count;

    public void AddCall(EventCall call) => _calls.Add(call);
    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_calls.Count == 0 && _listeners.Count == 0) return;
        foreach (var call in _calls.ToArray())
        {
            try { call.Invoke(value); }
            catch (Exception e) { Log.Error($"event call {call.Description} failed: {e.GetBaseException().Message}"); }
        }
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Error($"event listener failed: {e}"); }
        }
    }
}

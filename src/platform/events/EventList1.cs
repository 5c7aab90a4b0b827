namespace BuildSite.Platform;

/// <summary>An event list fired with a value (a slider's value, a toggle's state). Calls without a constant argument receive it.</summary>
public class EventList<T> : EventListBase<Action<T>>
{
    public void Invoke(T value) => Fire(value, static (listener, v) => listener(v));
}

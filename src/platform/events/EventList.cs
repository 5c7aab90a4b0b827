namespace BuildSite.Platform;

/// <summary>
/// An ordered list of calls on scene objects, configured in scene data, plus listeners added by code.
/// Firing runs the configured calls in order, then the listeners in the order they were added.
/// An empty list does nothing. Calls and listeners added while firing run from the next firing on.
/// </summary>
public class EventList : EventListBase<Action>
{
    public void Invoke() => Fire<object?>(null, static (listener, _) => listener());
}

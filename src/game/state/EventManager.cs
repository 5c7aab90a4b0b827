using BuildSite.Platform;

namespace BuildSite.Game.State;

/// <summary>The world's economy-updated event that coin displays subscribe to while their screen is active.</summary>
public static class EventManager
{
    // The handlers behind the class-level event: one list per world, in its GameState.
    internal sealed class ClassState
    {
        public OnEconomyUpdated? OnEconomyUpdatedEvent;
    }

    private static ClassState Own => GameState.Current.EventManager;

    public static event OnEconomyUpdated? OnEconomyUpdatedEvent
    {
        add => Own.OnEconomyUpdatedEvent += value;
        remove => Own.OnEconomyUpdatedEvent -= value;
    }

    /// <summary>Calls every subscribed handler in subscription order; a handler that fails is logged and the rest still run.</summary>
    public static void DoFireOnEconomyUpdatedEvent()
    {
        var handlers = Own.OnEconomyUpdatedEvent;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((OnEconomyUpdated)d)(); }
            catch (Exception e) { Log.Error("economy display failed: " + e); }
        }
    }

    /// <summary>Number of subscribed handlers (for the inspector and tests).</summary>
    public static int SubscriberCount => Own.OnEconomyUpdatedEvent?.GetInvocationList().Length ?? 0;

    /// <summary>Drops every handler; a fresh run starts with none.</summary>
    public static void ClearSubscribers() => Own.OnEconomyUpdatedEvent = null;
}

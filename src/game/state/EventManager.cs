using BuildSite.Platform;

namespace BuildSite.Game;

/// <summary>The process-wide economy-updated event that coin displays subscribe to while their screen is active.</summary>
public static class EventManager
{
    public static event OnEconomyUpdated? OnEconomyUpdatedEvent;

    /// <summary>Calls every subscribed handler in subscription order; a handler that fails is logged and the rest still run.</summary>
    public static void DoFireOnEconomyUpdatedEvent()
    {
        var handlers = OnEconomyUpdatedEvent;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((OnEconomyUpdated)d)(); }
            catch (Exception e) { Log.Error("economy display failed: " + e); }
        }
    }

    /// <summary>Number of subscribed handlers (for the inspector and tests).</summary>
    public static int SubscriberCount => OnEconomyUpdatedEvent?.GetInvocationList().Length ?? 0;

    /// <summary>Drops every handler; a fresh run starts with none.</summary>
    public static void ClearSubscribers() => OnEconomyUpdatedEvent = null;
}

using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.AdsCore;

/// <summary>
/// The world's registered ads orchestrator, for the back-ends and the remote client under it: the orchestrator's
/// own class-level registration (<c>AdsPlugin._instance</c>) is this one, so both always name the same component.
/// </summary>
public static class AdsOrchestrator
{
    // The values behind the class-level names below: one set per world, in its GameState.
    internal sealed class ClassState
    {
        public IAdsOrchestrator? registered;
    }

    private static ClassState Own => GameState.Current.AdsOrchestrator;

    /// <summary>The registered orchestrator, live or not.</summary>
    public static IAdsOrchestrator? Registered { get => Own.registered; set => Own.registered = value; }

    /// <summary>The registered orchestrator while it lives; a destroyed one is forgotten.</summary>
    public static IAdsOrchestrator? Live
    {
        get
        {
            if (Registered is { IsDestroyed: false } live) return live;
            Registered = null;
            return null;
        }
    }

    /// <summary>
    /// The ads managers' rule for a duplicate: it goes with its own object, unless that object carries other
    /// components, which stay.
    /// </summary>
    public static void DropDuplicate(Component duplicate)
    {
        ArgumentNullException.ThrowIfNull(duplicate);
        if (duplicate.Object.Components.Count == 1) duplicate.Destroy(duplicate.Object);
        else duplicate.Destroy(duplicate);
    }
}

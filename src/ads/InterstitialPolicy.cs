using BuildSite.Game.AdsCore;

namespace BuildSite.Game.Ads;

/// <summary>
/// What the interstitial rules look at: when the cool-down and the alternate cool-down end, whether a menu
/// request has its turn in the alternation, and whether an app-open ad has just closed.
/// </summary>
public readonly record struct InterstitialHistory(DateTime CoolDownEnds, DateTime AlternateCoolDownEnds, bool TurnFree, bool AfterAppOpen);

public enum InterstitialVerdict
{
    /// <summary>The rules let it through: route it to a network.</summary>
    Show,
    /// <summary>A rule holds it back; the reason says which.</summary>
    Drop,
    /// <summary>The rules would let it through but none is loaded: load one.</summary>
    NotLoaded,
}

/// <summary>
/// The verdict on one request, its reason, and the history the orchestrator keeps after it. A request dropped right
/// after an app-open ad (<see cref="AfterAppOpen"/>) is held back before the other rules look at it, so it does not
/// count as the latest request.
/// </summary>
public readonly record struct InterstitialDecision(InterstitialVerdict Verdict, string Reason, InterstitialHistory Next, bool AfterAppOpen = false);

/// <summary>
/// The interstitial rules as functions of the history, the time and the restriction record: they decide and
/// change nothing; the orchestrator applies what they return.
/// </summary>
public static class InterstitialPolicy
{
    /// <summary>
    /// One request. A menu request right after an app-open ad is dropped (once). With alternation on, a loaded
    /// ad shows for a gameplay request, or for a menu request that has its turn once the alternate cool-down is
    /// over, and the turn passes either way; with none loaded the turn comes back. With alternation off, nothing
    /// happens inside the cool-down.
    /// </summary>
    public static InterstitialDecision Decide(InterstitialHistory history, DateTime now, AdsRestriction restriction, bool gameplay, bool loaded) =>
        Decide(history, now, restriction, gameplay, loaded ? AlwaysLoaded : NeverLoaded);

    private static readonly Func<bool> AlwaysLoaded = () => true, NeverLoaded = () => false;

    /// <summary>
    /// The same, asking <paramref name="loaded"/> only once the rules come to whether an ad is loaded: a request
    /// held back before that (after an app-open ad, inside the cool-down) asks no network.
    /// </summary>
    public static InterstitialDecision Decide(InterstitialHistory history, DateTime now, AdsRestriction restriction, bool gameplay, Func<bool> loaded)
    {
        if (history.AfterAppOpen && !gameplay)
            return new(InterstitialVerdict.Drop, "right after an app-open ad", history with { AfterAppOpen = false }, AfterAppOpen: true);
        if (restriction.EnableAlternateInterAds)
        {
            if (!loaded()) return new(InterstitialVerdict.NotLoaded, "not loaded; loading one", history with { TurnFree = true });
            var next = history with { TurnFree = !history.TurnFree };
            if ((history.TurnFree && now > history.AlternateCoolDownEnds) || gameplay) return new(InterstitialVerdict.Show, "", next);
            return new(InterstitialVerdict.Drop,
                !history.TurnFree
                    ? "alternation: the previous request had its turn"
                    : $"alternate cool-down, {SecondsLeft(history.AlternateCoolDownEnds, now)} s left",
                next);
        }
        if (!(now > history.CoolDownEnds))
            return new(InterstitialVerdict.Drop, $"cool-down, {SecondsLeft(history.CoolDownEnds, now)} s left", history);
        return loaded() ? new(InterstitialVerdict.Show, "", history) : new(InterstitialVerdict.NotLoaded, "not loaded; loading one", history);
    }

    /// <summary>
    /// Both cool-downs restarted by a full-screen ad closing at <paramref name="closedAt"/>; during the first flow
    /// of the first session the alternate cool-down is the first session's.
    /// </summary>
    public static InterstitialHistory AfterClose(InterstitialHistory history, DateTime closedAt, AdsRestriction restriction, bool firstFlowOfFirstSession) =>
        history with
        {
            CoolDownEnds = closedAt.AddSeconds(restriction.InterstitialCoolDownTime),
            AlternateCoolDownEnds = closedAt.AddSeconds(restriction.AlternateCoolDown(firstFlowOfFirstSession)),
        };

    /// <summary>Whole seconds until <paramref name="end"/>, rounded up, never below 0.</summary>
    public static int SecondsLeft(DateTime end, DateTime now) => Math.Max(0, (int)Math.Ceiling((end - now).TotalSeconds));
}

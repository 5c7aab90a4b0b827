using BuildSite.Game.AdsCore;

namespace BuildSite.Game.Ads;

/// <summary>
/// One decision of the orchestrator: when (wall clock and game clock), which format and placement, the network
/// chosen (null when none was), what came of it and why.
/// </summary>
public readonly record struct AdDecision(
    DateTime Time,
    double GameTime,
    AdFormat Format,
    AdsPlacement? Placement,
    AdsMediationType? Network,
    AdOutcome Outcome,
    string Reason);

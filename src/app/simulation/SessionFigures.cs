using System.Text.Json.Serialization;

namespace BuildSite.App.Simulation;

/// <summary>What one simulated session did with ads; one line of a run's <c>--out</c> file.</summary>
public sealed class SessionFigures
{
    public int Seed { get; set; }
    /// <summary>The remote config the session ran under: "A" (or the only one), or "B" of a comparison.</summary>
    public string Config { get; set; } = "A";
    /// <summary>Which session of its player this was (1 for a first start).</summary>
    public int SessionNumber { get; set; }
    public int Interstitials { get; set; }
    public int Rewarded { get; set; }
    public int RewardedEarned { get; set; }
    /// <summary>Rewarded offers the player passed by.</summary>
    public int RewardedSkipped { get; set; }
    public int AppOpen { get; set; }
    public double BannerSeconds { get; set; }
    /// <summary>Paid revenue in micro-units of the network's currency.</summary>
    public long RevenueMicros { get; set; }
    /// <summary>Real seconds between one interstitial's start and the next, within the session.</summary>
    public List<double> InterstitialGaps { get; set; } = new();
    public int InterstitialRequests { get; set; }
    /// <summary>Interstitial requests that no network was asked to show, by the rule that dropped them.</summary>
    public Dictionary<string, int> DroppedBy { get; set; } = new();
    public int LevelsPlayed { get; set; }
    /// <summary>The levels the player meant to play; fewer were played when the ads drove them away.</summary>
    public int LevelsWanted { get; set; }
    /// <summary>1 when the player ended the session before the levels they meant to play, for the ads.</summary>
    public int EndedByAds { get; set; }
    /// <summary>1 when the player will come back for another session (drawn from the player model).</summary>
    public int ComesBack { get; set; }
    public double SessionSeconds { get; set; }
    /// <summary>Frames the session's world ran.</summary>
    public long Frames { get; set; }
    /// <summary>Real seconds the machine took for the session.</summary>
    public double ElapsedSeconds { get; set; }
    /// <summary>The session's ads one by one (the sample session of a run only).</summary>
    public List<SessionEvent>? Timeline { get; set; }
    public string? Problem { get; set; }
}

/// <summary>One moment of a session's timeline: an ad shown, or an interstitial request dropped and by which rule.</summary>
public sealed class SessionEvent
{
    /// <summary>Real seconds since the session's player began.</summary>
    public double At { get; set; }
    /// <summary>"shown", "dropped", "failed" or "player" (the player ended the session or passed an offer by).</summary>
    public string Kind { get; set; } = "";
    public string Format { get; set; } = "";
    public string? Placement { get; set; }
    /// <summary>The rule that dropped the request, or what the player did.</summary>
    public string? Detail { get; set; }
}

[JsonSerializable(typeof(SessionFigures))]
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class SessionFiguresJson : JsonSerializerContext;

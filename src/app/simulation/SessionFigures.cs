using System.Text.Json.Serialization;

namespace BuildSite.App.Simulation;

/// <summary>What one simulated session did with ads; a child process prints it as one JSON line.</summary>
public sealed class SessionFigures
{
    public int Seed { get; set; }
    /// <summary>Which session of its player this was (1 for a first start).</summary>
    public int SessionNumber { get; set; }
    public int Interstitials { get; set; }
    public int Rewarded { get; set; }
    public int RewardedEarned { get; set; }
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
    public double SessionSeconds { get; set; }
    /// <summary>Real seconds the process took for the session.</summary>
    public double ElapsedSeconds { get; set; }
    public string? Problem { get; set; }
}

[JsonSerializable(typeof(SessionFigures))]
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class SessionFiguresJson : JsonSerializerContext;

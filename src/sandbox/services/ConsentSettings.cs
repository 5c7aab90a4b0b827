namespace BuildSite.Sandbox.Services;

/// <summary>Where the player is, for the consent service, and how it fails.</summary>
public sealed class ConsentSettings
{
    /// <summary>"inside" (the region that asks for consent), "outside" or "unknown".</summary>
    public string Region { get; set; } = "inside";
    /// <summary>Make the consent-information update fail as if offline.</summary>
    public bool NetworkFailure { get; set; }
    /// <summary>Make form loads fail.</summary>
    public bool FormLoadFailure { get; set; }
    public double LatencySeconds { get; set; } = 0.4;
}

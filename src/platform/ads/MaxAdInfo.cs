namespace BuildSite.Platform;

/// <summary>
/// What MAX tells about an ad with its events: the network that filled it, the unit, the format ("BANNER",
/// "MREC", "INTER", "REWARDED", "APPOPEN"), the revenue of its impression in US dollars (not micro-units) and
/// the placement the show named.
/// </summary>
public sealed record MaxAdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string NetworkPlacement,
    string? Placement, string CreativeIdentifier, double Revenue, string RevenuePrecision = "estimated")
{
    public override string ToString() =>
        $"[unit {AdUnitIdentifier}, format {AdFormat}, network {NetworkName}, placement {Placement ?? "none"}, revenue {Revenue} USD]";
}

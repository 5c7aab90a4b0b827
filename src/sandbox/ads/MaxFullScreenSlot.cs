using BuildSite.Platform;

namespace BuildSite.Sandbox.Ads;

/// <summary>The MAX network's hold on one full-screen unit: a load in flight, or one ready ad until it expires.</summary>
internal sealed class MaxFullScreenSlot
{
    public bool Loading { get; set; }
    public MaxAdInfo? Ready { get; set; }
    public double ExpiresAt { get; set; }
}

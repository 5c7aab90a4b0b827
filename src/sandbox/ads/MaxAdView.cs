using BuildSite.Platform;

namespace BuildSite.Sandbox.Ads;

/// <summary>One MAX banner or MREC of the sandbox: its screen view, its load state and its refresh.</summary>
internal sealed class MaxAdView
{
    public MaxAdView(SandboxAdFormat format, string unitId, ShownBanner view, MaxAdViewEvents events)
    {
        Format = format;
        UnitId = unitId;
        View = view;
        Events = events;
    }

    public SandboxAdFormat Format { get; }
    public string UnitId { get; }
    public ShownBanner View { get; }
    public MaxAdViewEvents Events { get; }
    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);
    public bool AutoRefresh { get; set; } = true;
    public bool Loading { get; set; }
    public bool RefreshPending { get; set; }
    public bool RefreshOnShow { get; set; }
    public bool ImpressionPending { get; set; }
    public MaxAdInfo? Info { get; set; }
    public int Generation { get; set; }
}

namespace BuildSite.Platform;

/// <summary>How a mobile-ads banner size was made: a fixed size, or an anchored adaptive size for a width.</summary>
public enum AdSizeKind
{
    Standard,
    AnchoredAdaptive,
}

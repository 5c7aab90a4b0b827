namespace BuildSite.Platform;

/// <summary>Where a MAX banner sits. The numbers are the network's own and travel in remote settings.</summary>
public enum MaxBannerPosition
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    Centered = 3,
    CenterLeft = 4,
    CenterRight = 5,
    BottomLeft = 6,
    BottomCenter = 7,
    BottomRight = 8,
}

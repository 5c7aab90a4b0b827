namespace BuildSite.Platform;

/// <summary>Where a MAX ad view (the MREC) sits; numbered as <see cref="MaxBannerPosition"/>.</summary>
public enum MaxAdViewPosition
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

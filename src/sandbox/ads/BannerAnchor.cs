namespace BuildSite.Sandbox.Ads;

/// <summary>The nine places a banner can sit; both networks' positions map onto them.</summary>
public enum BannerAnchor
{
    TopLeft,
    TopCenter,
    TopRight,
    CenterLeft,
    Center,
    CenterRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}

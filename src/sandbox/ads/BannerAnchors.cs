using BuildSite.Platform;

namespace BuildSite.Sandbox.Ads;

/// <summary>Maps each network's banner positions onto <see cref="BannerAnchor"/>.</summary>
internal static class BannerAnchors
{
    public static BannerAnchor From(AdPosition p) => p switch
    {
        AdPosition.Top => BannerAnchor.TopCenter,
        AdPosition.Bottom => BannerAnchor.BottomCenter,
        AdPosition.TopLeft => BannerAnchor.TopLeft,
        AdPosition.TopRight => BannerAnchor.TopRight,
        AdPosition.BottomLeft => BannerAnchor.BottomLeft,
        AdPosition.BottomRight => BannerAnchor.BottomRight,
        AdPosition.Center => BannerAnchor.Center,
        // An unknown number (a bad remote value) lands where the network puts its default.
        _ => BannerAnchor.BottomCenter,
    };

    public static BannerAnchor From(MaxBannerPosition p) => FromMax((int)p);
    public static BannerAnchor From(MaxAdViewPosition p) => FromMax((int)p);

    private static BannerAnchor FromMax(int p) => p switch
    {
        0 => BannerAnchor.TopLeft,
        1 => BannerAnchor.TopCenter,
        2 => BannerAnchor.TopRight,
        3 => BannerAnchor.Center,
        4 => BannerAnchor.CenterLeft,
        5 => BannerAnchor.CenterRight,
        6 => BannerAnchor.BottomLeft,
        7 => BannerAnchor.BottomCenter,
        8 => BannerAnchor.BottomRight,
        _ => BannerAnchor.BottomCenter,
    };
}

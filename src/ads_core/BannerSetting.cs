namespace BuildSite.Game.AdsCore;

/// <summary>Banner and rectangle geometry and refresh times (positions use the networks' own numbering). A member absent from the remote text keeps the default here.</summary>
public sealed class BannerSetting
{
    public double bannerRefreshRate = 13;
    public double rectangleRefreshRate = 5;
    public int AdaptiveBNAdPosition = 2;
    public int RectangleAdPosition = 5;
    public float adaptiveBannerScreenRatio = 0.6f;
    public bool EnableMaxAdaptive = false;
    public int Max_bannerPosition = 0;
    public int Max_rectbannerPosition = 0;
    public bool bannerBgBar = false;
}

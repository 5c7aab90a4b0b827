using BuildSite.Platform;

namespace BuildSite.Sandbox.Ads;

/// <summary>
/// A banner or rectangle view of a sandbox network, as tests and the overlay see it. It is on screen once it has
/// loaded and while it is not hidden; its place and size in pixels follow the screen.
/// </summary>
public sealed class ShownBanner
{
    private readonly SandboxAds _host;
    private readonly Action<ShownBanner> _onClick;

    internal ShownBanner(SandboxAds host, string network, string format, string unitId, BannerAnchor anchor,
        float widthDp, float heightDp, Action<ShownBanner> onClick)
    {
        _host = host;
        Network = network;
        Format = format;
        UnitId = unitId;
        Anchor = anchor;
        WidthDp = widthDp;
        HeightDp = heightDp;
        _onClick = onClick;
        Label = $"Test Ad | {network} | {format} | {(unitId.Length == 0 ? "(no unit)" : unitId)}";
    }

    public string Network { get; }
    public string Format { get; }
    public string UnitId { get; }
    public string Label { get; }
    public BannerAnchor Anchor { get; internal set; }
    /// <summary>Size in density-independent pixels; pixels are these times the screen's scale.</summary>
    public float WidthDp { get; internal set; }
    public float HeightDp { get; internal set; }
    /// <summary>A bar across the whole screen width behind the banner (MAX background colour); none by default.</summary>
    public Color? Background { get; internal set; }
    /// <summary>The network that filled the creative on show.</summary>
    public string? AdSource { get; internal set; }

    public bool Loaded { get; internal set; }
    public bool Hidden { get; internal set; }
    public bool Destroyed { get; internal set; }
    public bool IsVisible => Loaded && !Hidden && !Destroyed;
    public int Clicks { get; private set; }

    /// <summary>Place on screen in pixels: X, Y of the top-left corner, width, height.</summary>
    public (float X, float Y, float Width, float Height) Bounds
    {
        get
        {
            var screen = _host.Screen;
            var w = WidthDp * screen.ScaleFactor;
            var h = HeightDp * screen.ScaleFactor;
            float W = screen.Width, H = screen.Height;
            var x = Anchor switch
            {
                BannerAnchor.TopLeft or BannerAnchor.CenterLeft or BannerAnchor.BottomLeft => 0,
                BannerAnchor.TopRight or BannerAnchor.CenterRight or BannerAnchor.BottomRight => W - w,
                _ => (W - w) / 2,
            };
            var y = Anchor switch
            {
                BannerAnchor.TopLeft or BannerAnchor.TopCenter or BannerAnchor.TopRight => 0,
                BannerAnchor.BottomLeft or BannerAnchor.BottomCenter or BannerAnchor.BottomRight => H - h,
                _ => (H - h) / 2,
            };
            return (x, y, w, h);
        }
    }

    public bool Contains(float px, float py)
    {
        var (x, y, w, h) = Bounds;
        return px >= x && px < x + w && py >= y && py < y + h;
    }

    /// <summary>A tap on the banner: reported to its network; it opens nothing.</summary>
    public void Click()
    {
        if (!IsVisible) return;
        Clicks++;
        _onClick(this);
    }
}

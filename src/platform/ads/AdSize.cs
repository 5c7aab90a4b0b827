namespace BuildSite.Platform;

/// <summary>
/// A mobile-ads banner size in density-independent pixels. Adaptive sizes come from
/// <see cref="IMobileAds.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth"/>.
/// </summary>
public sealed record AdSize(int Width, int Height, AdSizeKind Kind = AdSizeKind.Standard)
{
    /// <summary>The standard banner, 320 × 50.</summary>
    public static readonly AdSize Banner = new(320, 50);

    /// <summary>The medium rectangle, 300 × 250.</summary>
    public static readonly AdSize MediumRectangle = new(300, 250);

    /// <summary>The large banner, 320 × 100.</summary>
    public static readonly AdSize LargeBanner = new(320, 100);

    public override string ToString() => $"{Width}x{Height} {Kind}";
}

namespace BuildSite.Platform;

/// <summary>How an <see cref="Image"/> shows only part of itself for its fill amount.</summary>
public enum ImageFillMethod
{
    /// <summary>Always whole; the fill amount is ignored.</summary>
    None = 0,
    /// <summary>From the left edge (origin 0) or the right (origin 1).</summary>
    Horizontal = 1,
    /// <summary>From the bottom edge (origin 0) or the top (origin 1).</summary>
    Vertical = 2,
    /// <summary>A sweep round the centre, starting at the top (origin 0), right (1), bottom (2) or left (3).</summary>
    Radial360 = 3,
}

namespace BuildSite.Platform;

/// <summary>
/// How the ring round the focused control looks: the game's yellow, and where what lies behind the ring is too light
/// for the yellow to stand out (a light card), edged inside and out in dark ink, so the ring reads on every panel.
/// </summary>
public static class FocusRing
{
    public static readonly Color Yellow = new(1f, 0.8f, 0.2f);

    /// <summary>The edge drawn along both sides of the ring on a light backdrop.</summary>
    public static readonly Color Edge = UiBuilder.Ink;

    /// <summary>The contrast a focus ring keeps with what is behind it (the accessibility guidelines' ratio for controls).</summary>
    public const double LeastContrast = 3.0;

    /// <summary>Whether the yellow alone stands out from <paramref name="backdrop"/> too little, and the ring is edged.</summary>
    public static bool NeedsEdge(Color backdrop) => Color.Contrast(Yellow, backdrop) < LeastContrast;
}

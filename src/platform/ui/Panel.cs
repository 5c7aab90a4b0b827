namespace BuildSite.Platform;

/// <summary>
/// A plain coloured rectangle behind other elements, with an optional outline. A panel that
/// <see cref="blocksInput"/> is modal: while it is active nothing drawn under it gets the pointer or keyboard focus,
/// anywhere on the screen.
/// </summary>
public sealed class Panel : Graphic
{
    public Color outlineColor = Color.Clear;

    /// <summary>Outline width in reference pixels (0: none).</summary>
    public float outlineWidth;

    /// <summary>Corner roundness, 0 square to 1 fully round ends.</summary>
    public float roundness;

    public bool blocksInput;

    public Panel() => color = new Color(0.1f, 0.1f, 0.12f, 0.85f);
}

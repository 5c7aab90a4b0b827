namespace BuildSite.Platform;

/// <summary>
/// Text widths without a font: every character is <see cref="Advance"/> × the pixel size wide (close to the
/// window's default font). Headless runs and tests lay out with it.
/// </summary>
public sealed class FixedWidthTextMeasurer : ITextMeasurer
{
    public const float Advance = 0.6f;

    public static FixedWidthTextMeasurer Instance { get; } = new();

    public float Measure(ReadOnlySpan<char> text, float pixelSize) => text.Length * Advance * pixelSize;
}

namespace BuildSite.Platform;

/// <summary>Widths of text in the font the UI draws with, so layout (wrapping, link hit areas) matches the picture.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of <paramref name="text"/> (one line) at <paramref name="pixelSize"/>.</summary>
    float Measure(ReadOnlySpan<char> text, float pixelSize);

    /// <summary>Width in pixels of <paramref name="text"/> in <paramref name="style"/>; a measurer with one weight measures all styles alike.</summary>
    float Measure(ReadOnlySpan<char> text, float pixelSize, FontStyle style) => Measure(text, pixelSize);
}

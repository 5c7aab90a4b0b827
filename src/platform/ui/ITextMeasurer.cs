namespace BuildSite.Platform;

/// <summary>Widths of text in the font the UI draws with, so layout (wrapping, link hit areas) matches the picture.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of <paramref name="text"/> (one line) at <paramref name="pixelSize"/>.</summary>
    float Measure(ReadOnlySpan<char> text, float pixelSize);
}

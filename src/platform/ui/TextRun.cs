namespace BuildSite.Platform;

/// <summary>A stretch of a rich text's visible characters with its own colour and, inside a link, the link's name.</summary>
public readonly record struct TextRun(int Start, int Length, Color? Color, string? Link)
{
    public int End => Start + Length;
}

namespace BuildSite.Platform;

/// <summary>The weight a text is drawn in: titles and prominent figures in bold, everything else regular.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
}

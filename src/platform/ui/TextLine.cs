namespace BuildSite.Platform;

/// <summary>One laid-out line: the characters [<see cref="Start"/>, <see cref="Start"/> + <see cref="Length"/>) of the text, drawn with its top left at (<see cref="X"/>, <see cref="Y"/>).</summary>
public readonly record struct TextLine(int Start, int Length, float X, float Y, float Width)
{
    public int End => Start + Length;
}

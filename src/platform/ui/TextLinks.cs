using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// Lets the keys and the pad reach the links of the <see cref="RichText"/> on its object, as the pointer does: it
/// takes the focus like a button, with one of the links chosen (the first at the start); Left and Right (the
/// d-pad) choose the one before or after, and Enter (the pad's confirm) follows it, firing
/// <see cref="RichText.onLinkClick"/> with its name as a tap on it would. The chosen link is drawn in
/// <see cref="chosenColor"/>, and the focus ring goes round it rather than round the whole text.
/// </summary>
public sealed class TextLinks : Selectable
{
    /// <summary>The colour of the chosen link while the keys are on the text.</summary>
    public Color chosenColor = FocusRing.Yellow;

    private int _index;

    public TextLinks()
    {
        // The text keeps its own colours; only the chosen link shows the focus.
        normalColor = highlightedColor = pressedColor = Color.White;
    }

    private RichText? Text => _object is null ? null : Object.GetComponent<RichText>();

    /// <summary>The name of the chosen link, or null when the text has none.</summary>
    public string? Chosen
    {
        get
        {
            var names = Text?.LinkNames;
            if (names is null || names.Count == 0) return null;
            return names[Math.Clamp(_index, 0, names.Count - 1)];
        }
    }

    /// <summary>The chosen link's name while it has the focus, for the text to draw it so.</summary>
    public string? Shown => IsFocused ? Chosen : null;

    /// <summary>The box round the chosen link's words (all its lines), in window pixels; null when there is none.</summary>
    public Rect? ChosenRect(ITextMeasurer measurer)
    {
        if (Text is not { } text || Chosen is not { } name) return null;
        var layout = text.GetLayout(measurer);
        Rect? box = null;
        foreach (var run in text.Runs)
        {
            if (run.Link != name) continue;
            foreach (var r in layout.RangeRects(run.Start, run.Length))
                box = box is { } b ? Rect.FromMinMax(Vector2.Min(b.Position, r.Position), Vector2.Max(new Vector2(b.XMax, b.YMax), new Vector2(r.XMax, r.YMax))) : r;
        }
        return box;
    }

    internal override void Submit()
    {
        if (Chosen is { } name) Text?.onLinkClick.Invoke(name);
    }

    // Left and right go through the links; past the first or the last, and up or down, the focus moves on.
    internal override bool Move(Vector2 direction)
    {
        var count = Text?.LinkNames.Count ?? 0;
        if (direction.Y != 0 || count == 0) return false;
        var next = Math.Clamp(_index, 0, count - 1) + Math.Sign(direction.X);
        if (next < 0 || next >= count) return false;
        _index = next;
        return true;
    }
}

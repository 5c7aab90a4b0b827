using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// A text with markup (see <see cref="RichTextMarkup"/>) whose <c>&lt;a href="name"&gt;</c> links can be tapped:
/// a tap (pointer down and up on the same link) fires <see cref="onLinkClick"/> with the link's name.
/// </summary>
public sealed class RichText : Text
{
    private string? _parsedFrom;
    private RichTextMarkup.Result _parsed = RichTextMarkup.Parse("");

    public Color linkColor = new(0.2f, 0.45f, 0.95f);
    public bool underlineLinks = true;

    /// <summary>Fired with the tapped link's name.</summary>
    public EventList<string> onLinkClick = new();

    public RichText() => raycastTarget = true;

    public override string DisplayText => Parsed.Plain;

    /// <summary>The visible text in runs of one colour and link.</summary>
    public IReadOnlyList<TextRun> Runs => Parsed.Runs;

    /// <summary>The names of the links in the text, in order (a link split by a colour change counts once).</summary>
    public IReadOnlyList<string> LinkNames
    {
        get
        {
            var names = new List<string>();
            var last = -1;
            foreach (var r in Parsed.Runs)
            {
                if (r.Link is not null && !(r.Start == last && names.Count > 0 && names[^1] == r.Link)) names.Add(r.Link);
                last = r.Link is not null ? r.End : -1;
            }
            return names;
        }
    }

    /// <summary>
    /// The colour of a run as drawn: the link chosen with the keys (see <see cref="TextLinks"/>) in its colour, else
    /// its own, else the link colour for links, else the text's colour.
    /// </summary>
    public Color RunColor(TextRun run)
    {
        var chosen = run.Link is not null && GetComponent<TextLinks>() is { Shown: { } name } links && name == run.Link ? links.chosenColor : (Color?)null;
        var c = chosen ?? run.Color ?? (run.Link is not null ? linkColor : color);
        return Shade(c * Tint);
    }

    /// <summary>The name of the link under <paramref name="point"/> (window pixels), or null.</summary>
    public string? LinkAt(Vector2 point, ITextMeasurer measurer)
    {
        var layout = GetLayout(measurer);
        foreach (var run in Parsed.Runs)
        {
            if (run.Link is null) continue;
            foreach (var r in layout.RangeRects(run.Start, run.Length))
                if (r.Contains(point)) return run.Link;
        }
        return null;
    }

    private RichTextMarkup.Result Parsed
    {
        get
        {
            var t = text ?? "";
            if (!ReferenceEquals(t, _parsedFrom) && t != _parsedFrom)
            {
                _parsed = RichTextMarkup.Parse(t);
                _parsedFrom = t;
            }
            return _parsed;
        }
    }
}

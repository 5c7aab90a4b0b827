namespace BuildSite.Platform;

/// <summary>
/// A text broken into lines inside a rectangle: wrapped at spaces (and inside words too long for a line), at
/// explicit line breaks, and placed by the alignment. The renderer draws these lines and the pointer finds links
/// in them, so both always agree. A <see cref="Text"/> refills its one layout when it changes, so a text whose
/// size is tweened makes no garbage frame after frame.
/// </summary>
public sealed class TextLayout
{
    private string _text = "";
    private ITextMeasurer _measurer = FixedWidthTextMeasurer.Instance;
    private readonly List<TextLine> _lines = new();
    private readonly List<(int Start, int End)> _breaks = new();

    private TextLayout() { }

    public string Text => _text;
    public float PixelSize { get; private set; }
    public float LineHeight { get; private set; }

    /// <summary>The weight the lines were measured in, and are drawn in.</summary>
    public FontStyle Style { get; private set; }
    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>Height of all lines together.</summary>
    public float Height => _lines.Count == 0 ? 0 : (_lines.Count - 1) * LineHeight + PixelSize;

    public static TextLayout Build(string text, float pixelSize, Rect rect, TextAlignment alignment, bool wrap, float lineSpacing, ITextMeasurer measurer) =>
        Build(text, pixelSize, rect, alignment, wrap, lineSpacing, FontStyle.Normal, measurer);

    public static TextLayout Build(string text, float pixelSize, Rect rect, TextAlignment alignment, bool wrap, float lineSpacing, FontStyle style, ITextMeasurer measurer)
    {
        var layout = new TextLayout();
        layout.Fill(text, pixelSize, rect, alignment, wrap, lineSpacing, style, measurer);
        return layout;
    }

    /// <summary>Lays the text out again in this same object, reusing its lists.</summary>
    internal void Fill(string text, float pixelSize, Rect rect, TextAlignment alignment, bool wrap, float lineSpacing, FontStyle style, ITextMeasurer measurer)
    {
        text ??= "";
        if (!(pixelSize > 0)) pixelSize = 1;
        var layout = this;
        _text = text;
        PixelSize = pixelSize;
        LineHeight = pixelSize * (lineSpacing > 0 ? lineSpacing : 1f);
        Style = style;
        _measurer = measurer;
        _lines.Clear();
        var width = wrap ? Math.Max(rect.Width, 0) : float.PositiveInfinity;
        var breaks = _breaks;
        breaks.Clear();
        var p0 = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            var p1 = i > p0 && text[i - 1] == '\r' ? i - 1 : i;
            layout.BreakParagraph(p0, p1, width, breaks);
            p0 = i + 1;
        }

        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - layout.HeightOf(breaks.Count)) * 0.5f,
            _ => rect.YMax - layout.HeightOf(breaks.Count),
        };
        for (var n = 0; n < breaks.Count; n++)
        {
            var (s, e) = breaks[n];
            var w = measurer.Measure(text.AsSpan(s, e - s), pixelSize, style);
            var x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - w) * 0.5f,
                _ => rect.XMax - w,
            };
            layout._lines.Add(new TextLine(s, e - s, x, top + n * layout.LineHeight, w));
        }
    }

    private float HeightOf(int lines) => lines == 0 ? 0 : (lines - 1) * LineHeight + PixelSize;

    private float Width(int start, int end) => _measurer.Measure(_text.AsSpan(start, end - start), PixelSize, Style);

    private void BreakParagraph(int p0, int p1, float width, List<(int, int)> lines)
    {
        if (p0 >= p1)
        {
            lines.Add((p0, p0));
            return;
        }
        var i = p0;
        while (i < p1)
        {
            var lineStart = i;
            var fit = -1;
            var j = i;
            while (j < p1)
            {
                var k = j;
                while (k < p1 && _text[k] == ' ') k++;
                while (k < p1 && _text[k] != ' ') k++;
                if (Width(lineStart, k) <= width) { fit = k; j = k; }
                else break;
            }
            if (fit < 0)
            {
                // A word wider than the line: break it where it stops fitting, at least one character per line.
                var k = lineStart + 1;
                while (k < p1 && Width(lineStart, k + 1) <= width) k++;
                fit = k;
            }
            var end = fit;
            while (end > lineStart && _text[end - 1] == ' ') end--;
            lines.Add((lineStart, end));
            i = fit;
            while (i < p1 && _text[i] == ' ') i++;
        }
    }

    /// <summary>The x position of the left edge of character <paramref name="index"/> on line <paramref name="line"/>.</summary>
    public float XAt(int line, int index)
    {
        var l = _lines[line];
        index = Math.Clamp(index, l.Start, l.End);
        return l.X + Width(l.Start, index);
    }

    /// <summary>The rectangles (one per line it touches) that the characters [start, start + length) cover.</summary>
    public List<Rect> RangeRects(int start, int length)
    {
        var rects = new List<Rect>();
        var end = start + length;
        for (var n = 0; n < _lines.Count; n++)
        {
            var l = _lines[n];
            var s = Math.Max(start, l.Start);
            var e = Math.Min(end, l.End);
            if (e <= s) continue;
            var x0 = XAt(n, s);
            var x1 = XAt(n, e);
            rects.Add(new Rect(x0, l.Y, x1 - x0, LineHeight));
        }
        return rects;
    }
}

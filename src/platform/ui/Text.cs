namespace BuildSite.Platform;

/// <summary>
/// A text in its rectangle: aligned, wrapped at its width, sized in reference pixels and scaled with the canvas,
/// but never drawn smaller than <see cref="minPixelSize"/> window pixels so it stays readable in a small window.
/// Sizes snap to whole window pixels, where the font draws sharpest; <see cref="fontStyle"/> picks the weight.
/// </summary>
public class Text : Graphic
{
    /// <summary>No text is drawn below this many pixels, whatever the text asks for.</summary>
    public const float SmallestReadablePixels = 10f;

    private TextLayout? _layout;
    private (string Text, float Size, Rect Rect, TextAlignment Align, bool Wrap, float Spacing, FontStyle Style, ITextMeasurer M, bool KeepLines) _layoutKey;

    public string text = "";

    /// <summary>Font size in the canvas's reference pixels.</summary>
    public int fontSize = 32;

    public TextAlignment alignment = TextAlignment.UpperLeft;

    /// <summary>Regular, or bold for titles and figures that should stand out.</summary>
    public FontStyle fontStyle = FontStyle.Normal;

    /// <summary>Breaks lines at the rectangle's width; off, each line runs on past it.</summary>
    public bool wrap = true;

    /// <summary>
    /// Grown by the player's larger text size, it takes no more lines than it has at its usual size: it grows only as
    /// far as its lines still hold, for a text in a box whose size is not the game's to choose (an ad's banner).
    /// </summary>
    public bool keepLines;

    /// <summary>Smallest size in window pixels, however far the canvas scales down.</summary>
    public float minPixelSize = 14f;

    /// <summary>
    /// A plate drawn behind the lines themselves (not the whole box), so a text over the 3D scene stays readable
    /// whatever the scene shows; none while its alpha is 0. It reaches <see cref="platePadding"/> of the font size
    /// past the lines.
    /// </summary>
    public Color plateColor = new(0f, 0f, 0f, 0f);

    public float platePadding = 0.35f;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing = 1.2f;

    public Text()
    {
        color = new Color(0.1f, 0.1f, 0.1f);
        raycastTarget = false; // labels let the pointer through to the button they sit on
    }

    /// <summary>The characters that show (rich text drops its markup).</summary>
    public virtual string DisplayText => text ?? "";

    /// <summary>
    /// The size it draws at in window pixels, for the canvas scale of the last layout: whole pixels, times the
    /// scale of any open/close tween it sits in.
    /// </summary>
    public float PixelSize => RestingPixelSize * GroupScale;

    /// <summary>The size in whole window pixels it has when no open/close tween scales it (the player's text size included).</summary>
    public float RestingPixelSize
    {
        get
        {
            var scale = Canvas is { } c ? c.ScaleFactor * c.TextScale : 1f;
            var size = fontSize * scale;
            var floor = Math.Max(minPixelSize, SmallestReadablePixels);
            return MathF.Round(float.IsFinite(size) ? Math.Max(size, floor) : floor);
        }
    }

    /// <summary>The lines of the text in its rectangle, recomputed (in the same object) only when something that affects them changed.</summary>
    public TextLayout GetLayout(ITextMeasurer measurer)
    {
        var key = (DisplayText, PixelSize, ScreenRect, alignment, wrap, lineSpacing, fontStyle, measurer, keepLines);
        if (_layout is null || !_layoutKey.Equals(key))
        {
            _layout ??= TextLayout.Build("", 1, default, TextAlignment.UpperLeft, false, 1, FontStyle.Normal, measurer);
            _layout.Fill(key.Item1, key.Item2, key.Item3, key.alignment, key.wrap, key.lineSpacing, key.fontStyle, measurer);
            _layoutKey = key;
            _fitShare = 1f;
            // A larger text size grows the text as far as its box lets it, a line on its own keeping a little room at
            // its sides (a label grown to the very edges of its button reads as cut off), and never below its usual size.
            var textScale = Canvas?.TextScale ?? 1f;
            if (textScale > 1f)
            {
                var usual = key.Item2 / textScale;
                var size = key.Item2;
                var lines = int.MaxValue;
                if (keepLines)
                {
                    _layout.Fill(key.Item1, usual, key.Item3, key.alignment, key.wrap, key.lineSpacing, key.fontStyle, measurer);
                    lines = _layout.Lines.Count;
                    _layout.Fill(key.Item1, size, key.Item3, key.alignment, key.wrap, key.lineSpacing, key.fontStyle, measurer);
                }
                while (size > usual && (!Fits(_layout, key.Item3, size * GrownSideRoom) || _layout.Lines.Count > lines))
                {
                    size = Math.Max(usual, MathF.Floor(size * 0.92f));
                    _layout.Fill(key.Item1, size, key.Item3, key.alignment, key.wrap, key.lineSpacing, key.fontStyle, measurer);
                }
                _fitShare = size / key.Item2;
            }
        }
        return _layout;
    }

    private float _fitShare = 1f;

    /// <summary>The resting size of the last layout: <see cref="RestingPixelSize"/>, or less where the player's larger text size had to give way to the box.</summary>
    public float LaidOutRestingPixelSize => MathF.Round(RestingPixelSize * _fitShare);

    /// <summary>Where the plate is drawn for <paramref name="layout"/>: around its lines, in window pixels.</summary>
    public static Rect PlateRect(TextLayout layout, float padding)
    {
        if (layout.Lines.Count == 0) return default;
        float x0 = float.PositiveInfinity, x1 = float.NegativeInfinity;
        foreach (var line in layout.Lines)
        {
            x0 = Math.Min(x0, line.X);
            x1 = Math.Max(x1, line.X + line.Width);
        }
        var pad = layout.PixelSize * Math.Max(0f, padding);
        var y0 = layout.Lines[0].Y;
        return new Rect(x0 - pad, y0 - pad * 0.5f, x1 - x0 + 2 * pad, layout.Height + pad);
    }

    /// <summary>The room, in parts of its size, a one-line text grown by the player's text size keeps on each side within its box.</summary>
    public const float GrownSideRoom = 0.3f;

    private static bool Fits(TextLayout layout, Rect box, float sideRoom)
    {
        if (layout.Height > box.Height + 1f) return false;
        // The lines of a paragraph run to its box's edges by design; a single line has its room.
        var room = layout.Lines.Count == 1 ? 2f * sideRoom : 0f;
        foreach (var line in layout.Lines)
            if (line.Width > box.Width - room + 1f) return false;
        return true;
    }
}

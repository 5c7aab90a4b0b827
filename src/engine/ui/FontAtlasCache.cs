using System.Numerics;
using BuildSite.Platform;
using Raylib_cs;

namespace BuildSite.Engine.Ui;

/// <summary>
/// Glyph atlases of the UI font, one per weight and whole pixel size actually drawn, made on first use: text
/// drawn at the size of its atlas is copied pixel for pixel, so it is sharp at every size. Atlases not used for
/// a while go once more than <see cref="MaxAtlases"/> exist. A size that has no atlas yet while this frame has
/// made its share draws, for that frame, from the nearest atlas of its weight.
/// Glyphs are placed by the font's own advances (<see cref="UiFont"/>), so the drawing matches the measuring.
/// </summary>
public sealed class FontAtlasCache : IDisposable
{
    public const int MaxAtlases = 24;

    /// <summary>New atlases made in one frame at most; a window resize or a title tween then costs no long frame.</summary>
    public const int LoadsPerFrame = 2;

    /// <summary>Largest atlas made; bigger text is drawn scaled from it.</summary>
    public const int MaxAtlasPixels = 160;

    private readonly UiFont _font;
    private readonly int[] _codepoints;
    private readonly Dictionary<(FontStyle Style, int Size), Atlas> _atlases = new();
    private readonly List<(FontStyle Style, int Size)> _evict = new();
    private long _frame;
    private int _loadsThisFrame;

    private sealed class Atlas(Font font)
    {
        public readonly Font Font = font;
        public long LastUsed;
    }

    public FontAtlasCache(UiFont font)
    {
        _font = font;
        _codepoints = [.. UiFont.Codepoints];
    }

    public int Count => _atlases.Count;

    /// <summary>Atlases made since the start, for the tests and the benchmark.</summary>
    public int Loads { get; private set; }

    /// <summary>Time spent making them, in milliseconds.</summary>
    public double LoadMilliseconds { get; private set; }

    /// <summary>Starts a frame: the share of new atlases is renewed.</summary>
    public void BeginFrame()
    {
        _frame++;
        _loadsThisFrame = 0;
    }

    /// <summary>The atlas to draw <paramref name="style"/> at <paramref name="pixelSize"/> with; a default font when none can be made.</summary>
    public Font Get(FontStyle style, float pixelSize)
    {
        var size = Math.Clamp((int)MathF.Round(pixelSize), 1, MaxAtlasPixels);
        if (_atlases.TryGetValue((style, size), out var atlas))
        {
            atlas.LastUsed = _frame;
            return atlas.Font;
        }
        var nearest = Nearest(style, size);
        if (nearest is not null && _loadsThisFrame >= LoadsPerFrame)
        {
            nearest.LastUsed = _frame;
            return nearest.Font;
        }
        var made = Make(style, size);
        if (made is null) return nearest?.Font ?? Raylib.GetFontDefault();
        _atlases[(style, size)] = made;
        made.LastUsed = _frame;
        Trim();
        return made.Font;
    }

    /// <summary>
    /// Draws one line in the UI font: each glyph at its pen position rounded to a whole pixel, spaces skipped,
    /// characters the font lacks as '?'. <paramref name="atlasPixels"/> picks the atlas when it differs from the
    /// size drawn (text in a panel that is tweening draws its resting size's atlas scaled, rather than making an
    /// atlas for every size it passes through). Allocates nothing.
    /// </summary>
    public void DrawLine(ReadOnlySpan<char> text, Vector2 at, float pixelSize, FontStyle style, Raylib_cs.Color color, float atlasPixels = 0)
    {
        if (text.IsEmpty || color.A == 0) return;
        var font = Get(style, atlasPixels > 0 ? atlasPixels : pixelSize);
        var metrics = _font.MetricsOf(style);
        var x = at.X;
        var y = MathF.Round(at.Y);
        foreach (var c in text)
        {
            if (c is not (' ' or '\t' or '\u00A0'))
            {
                var cp = metrics.Has(c) ? c : '?';
                Raylib.DrawTextCodepoint(font, cp, new Vector2(MathF.Round(x), y), pixelSize, color);
            }
            x += metrics.Advance(c) * pixelSize;
        }
    }

    private Atlas? Nearest(FontStyle style, int size)
    {
        Atlas? best = null;
        var bestGap = int.MaxValue;
        foreach (var ((s, n), a) in _atlases)
        {
            if (s != style) continue;
            var gap = Math.Abs(n - size);
            if (gap < bestGap) { bestGap = gap; best = a; }
        }
        return best;
    }

    private Atlas? Make(FontStyle style, int size)
    {
        _loadsThisFrame++;
        var path = _font.PathOf(style);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var font = GlyphAtlas.Load(path, size, _codepoints);
        LoadMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            if (font.GlyphCount > 0) Raylib.UnloadFont(font); // the glyphs read before the texture failed
            Log.Warning($"ui: {path} could not be loaded at {size} px");
            return null;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Loads++;
        return new Atlas(font);
    }

    private void Trim()
    {
        if (_atlases.Count <= MaxAtlases) return;
        _evict.Clear();
        foreach (var (key, a) in _atlases)
            if (a.LastUsed < _frame - 1) _evict.Add(key);
        _evict.Sort((p, q) => _atlases[p].LastUsed.CompareTo(_atlases[q].LastUsed));
        for (var i = 0; i < _evict.Count && _atlases.Count > MaxAtlases; i++)
        {
            Raylib.UnloadFont(_atlases[_evict[i]].Font);
            _atlases.Remove(_evict[i]);
        }
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady())
            foreach (var a in _atlases.Values) Raylib.UnloadFont(a.Font);
        _atlases.Clear();
    }
}

using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// The part of the window the game's canvases lay out in: the window less a band along its top and one along
/// its bottom, and less one rectangle kept clear (the game keeps them for its banner and rectangle ads). A canvas
/// marked <see cref="Canvas.ignoreSafeArea"/> (the ads' own) spans the whole window. The game sets the bands and
/// the rectangle each frame; the UI system lays out by them.
/// </summary>
public sealed class UiSafeArea
{
    /// <summary>Window pixels kept free along the top.</summary>
    public float Top { get; private set; }

    /// <summary>Window pixels kept free along the bottom.</summary>
    public float Bottom { get; private set; }

    /// <summary>A rectangle of the window kept clear, or none.</summary>
    public Rect? KeepClear { get; private set; }

    public void Set(float top, float bottom, Rect? keepClear)
    {
        top = float.IsFinite(top) ? Math.Max(0, top) : 0;
        bottom = float.IsFinite(bottom) ? Math.Max(0, bottom) : 0;
        if (keepClear is { } k && !(k.Width > 0 && k.Height > 0)) keepClear = null;
        Top = top;
        Bottom = bottom;
        KeepClear = keepClear;
    }

    /// <summary>
    /// The rectangle of a <paramref name="screen"/>-sized window the canvases lay out in. Around the kept-clear
    /// rectangle it takes the strip (left, right, above or below it) where a 16:9 layout fitted inside comes out
    /// largest, so a rectangle in a corner leaves the screen a column or a row of its own.
    /// </summary>
    public Rect Area(Vector2 screen)
    {
        // A band may never take the whole window: a quarter of it stays in any case.
        var top = Math.Min(Top, screen.Y * 0.375f);
        var bottom = Math.Min(Bottom, screen.Y * 0.375f);
        var band = new Rect(0, top, screen.X, Math.Max(1, screen.Y - top - bottom));
        if (KeepClear is not { } k || k.X >= band.XMax || k.XMax <= band.X || k.Y >= band.YMax || k.YMax <= band.Y) return band;

        var best = band;
        var bestScale = 0f;
        Consider(new Rect(band.X, band.Y, k.X - band.X, band.Height));
        Consider(new Rect(k.XMax, band.Y, band.XMax - k.XMax, band.Height));
        Consider(new Rect(band.X, band.Y, band.Width, k.Y - band.Y));
        Consider(new Rect(band.X, k.YMax, band.Width, band.YMax - k.YMax));
        return best;

        void Consider(Rect strip)
        {
            if (!(strip.Width >= 1 && strip.Height >= 1)) return;
            var scale = Math.Min(strip.Width / 1920f, strip.Height / 1080f);
            if (scale <= bestScale) return;
            bestScale = scale;
            best = strip;
        }
    }
}

namespace BuildSite.Platform;

/// <summary>
/// A picture (or a plain colour when it has no texture) over its rectangle, tinted by <see cref="Graphic.color"/>.
/// With a fill method it shows only <see cref="fillAmount"/> of itself: loading bars, cool-down rings.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>The picture; a name in scene data. Null draws the colour alone.</summary>
    public Texture? texture;

    public ImageFillMethod fillMethod = ImageFillMethod.None;

    /// <summary>The edge or direction the fill starts from (see <see cref="ImageFillMethod"/>).</summary>
    public int fillOrigin;

    /// <summary>Radial fills sweep clockwise (on screen) when true.</summary>
    public bool fillClockwise = true;

    /// <summary>Keeps the texture's proportions inside the rectangle (centred) instead of stretching it.</summary>
    public bool preserveAspect;

    /// <summary>How much shows, 0..1; values outside are clamped, a value that is not a number counts as 0.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Same picture slot under the name the cross-promotion code gives it.</summary>
    public Texture? sprite
    {
        get => texture;
        set => texture = value;
    }

    /// <summary>The rectangle the picture occupies inside <paramref name="rect"/>, honouring <see cref="preserveAspect"/>.</summary>
    public Rect PictureRect(Rect rect)
    {
        if (!preserveAspect || texture is null || rect.Width <= 0 || rect.Height <= 0) return rect;
        var aspect = (float)texture.Width / texture.Height;
        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
        }
        var h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
    }
}

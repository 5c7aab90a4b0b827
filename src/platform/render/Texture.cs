namespace BuildSite.Platform;

/// <summary>
/// An RGBA8 image in memory (rows top to bottom) that materials and UI images show. The renderer uploads it on
/// first use and again after <see cref="SetPixels"/>; headless it is only data.
/// </summary>
public sealed class Texture
{
    private byte[] _pixels;

    private Texture(string name, int width, int height, byte[] pixels)
    {
        Name = name;
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public string Name { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Tiles when texture coordinates leave 0..1 (scrolling tracks and chains rely on it).</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Goes up each time the pixels change, so the renderer knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels, 4 bytes per pixel (R, G, B, A), row by row from the top.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    public static Texture FromPixels(string name, int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentNullException.ThrowIfNull(name);
        Check(width, height, rgba.Length);
        return new Texture(name, width, height, rgba.ToArray());
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture Solid(string name, int width, int height, Color color)
    {
        Check(width, height, width * height * 4);
        var p = new byte[width * height * 4];
        for (var i = 0; i < p.Length; i += 4)
        {
            p[i] = color.R8; p[i + 1] = color.G8; p[i + 2] = color.B8; p[i + 3] = color.A8;
        }
        return new Texture(name, width, height, p);
    }

    /// <summary>Replaces the image (its size may change).</summary>
    public void SetPixels(int width, int height, ReadOnlySpan<byte> rgba)
    {
        Check(width, height, rgba.Length);
        _pixels = rgba.ToArray();
        Width = width;
        Height = height;
        Version++;
    }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}×{Height}");
        var i = (y * Width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    private static void Check(int width, int height, int bytes)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}×{height} is out of range");
        if (bytes != width * height * 4)
            throw new ArgumentException($"a {width}×{height} RGBA texture needs {width * height * 4} bytes, got {bytes}");
    }

    public override string ToString() => $"Texture {Name} ({Width}×{Height})";
}

using Raylib_cs;

namespace BuildSite.Engine.Ui;

/// <summary>
/// Makes a Raylib font from a TrueType file at one pixel size with the glyphs packed tightly. Raylib's own loader
/// gives every glyph a row as tall as the pixel size and rounds the atlas up to a power of two each way, which
/// leaves about half of it empty, and it keeps a copy of every glyph in memory for drawing text into images, which
/// the UI never does. Here the glyphs go into shelves sorted by height, the atlas is as tall as they need, and the
/// copies are dropped once the atlas is on the GPU. The font is drawn and unloaded as Raylib's own is.
/// </summary>
public static unsafe class GlyphAtlas
{
    /// <summary>Empty texels around each glyph, so filtering never reads a neighbour (Raylib draws the padding too).</summary>
    public const int Padding = 2;

    /// <summary>The longest side an atlas is given (any OpenGL 3.3 driver takes textures this large).</summary>
    public const int MaxSide = 4096;

    /// <summary>The font at <paramref name="pixelSize"/> with <paramref name="codepoints"/>; a font without a texture when the file can't be read.</summary>
    public static Font Load(string path, int pixelSize, int[] codepoints)
    {
        var dataSize = 0;
        var data = Raylib.LoadFileData(path, ref dataSize);
        if (data == null) return default;
        GlyphInfo* glyphs;
        // Raylib warns on standard output of each glyph drawn taller than the pixel size (DejaVu Sans's Ĵ, a
        // circumflex over a J that descends, at some sizes): its own atlas gives every glyph a row as tall as the
        // size, and such a glyph would run into the row below. The shelves here are as tall as their glyphs, so the
        // glyph is whole and the warning is none of ours: this reading runs with Raylib's warnings off, and back on
        // after it (the window runs Raylib at warnings, WindowHost).
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            fixed (int* cps = codepoints)
                glyphs = Raylib.LoadFontData(data, dataSize, pixelSize, cps, codepoints.Length, FontType.Default);
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.UnloadFileData(data);
        }
        if (glyphs == null) return default;

        var count = codepoints.Length;
        var sizes = new (int Width, int Height)[count];
        for (var i = 0; i < count; i++) sizes[i] = (glyphs[i].Image.Width, glyphs[i].Image.Height);
        var (width, height, places) = Pack(sizes, Padding);

        // Grey-and-alpha like Raylib's atlases: white everywhere, the glyphs' coverage as alpha (Raylib's allocator
        // clears what it gives, so the padding and the gaps are transparent).
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        for (var p = 0; p < width * height; p++) pixels[p * 2] = 255;
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (var i = 0; i < count; i++)
        {
            var (x, y) = places[i];
            var (w, h) = sizes[i];
            recs[i] = new Rectangle(x, y, w, h);
            var source = (byte*)glyphs[i].Image.Data;
            if (source != null)
                for (var row = 0; row < h; row++)
                    for (var col = 0; col < w; col++)
                        pixels[((y + row) * width + x + col) * 2 + 1] = source[row * w + col];
            // The glyph's own copy: drawing reads the atlas only.
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.MemFree(pixels);
        return new Font { BaseSize = pixelSize, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    /// <summary>
    /// Places boxes of the given sizes, each with <paramref name="padding"/> free all round, in shelves filled left to
    /// right, tallest boxes first: the atlas width (a power of two) that gives the smallest area, its height, and each
    /// box's top-left corner.
    /// </summary>
    public static (int Width, int Height, (int X, int Y)[] Places) Pack(IReadOnlyList<(int Width, int Height)> sizes, int padding)
    {
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].Height).ThenBy(i => i).ToArray();
        var widest = 1;
        long area = 0;
        foreach (var (w, h) in sizes)
        {
            widest = Math.Max(widest, w + 2 * padding);
            area += (long)(w + 2 * padding) * (h + 2 * padding);
        }
        (int Width, int Height, (int X, int Y)[] Places)? best = null;
        var width = 1;
        while (width < widest) width *= 2;
        for (; width <= MaxSide; width *= 2)
        {
            var packed = PackInto(width, sizes, order, padding);
            if (packed.Height <= MaxSide && (best is null || (long)width * packed.Height < (long)best.Value.Width * best.Value.Height))
                best = (width, packed.Height, packed.Places);
            if ((long)width * width >= 4 * area) break; // wider only adds empty ends to the shelves
        }
        if (best is not null) return best.Value;
        var alone = PackInto(widest, sizes, order, padding); // more than any atlas holds: the texture fails to load, saying so
        return (widest, alone.Height, alone.Places);
    }

    private static (int Height, (int X, int Y)[] Places) PackInto(int width, IReadOnlyList<(int Width, int Height)> sizes, int[] order, int padding)
    {
        var places = new (int X, int Y)[sizes.Count];
        int x = 0, shelf = 0, shelfHeight = 0;
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            if (x + w + 2 * padding > width)
            {
                shelf += shelfHeight;
                x = 0;
                shelfHeight = 0;
            }
            places[i] = (x + padding, shelf + padding);
            x += w + 2 * padding;
            shelfHeight = Math.Max(shelfHeight, h + 2 * padding);
        }
        return (Math.Max(1, shelf + shelfHeight), places);
    }
}

/*
 * Builds square or striped pixel textures from fixed recipes and hands them out by name. A lookup
 * through Get first tries the instance's dictionary, then runs the matching recipe and stores the
 * result, so each library builds a name at most once. The recipes fill a byte array of four bytes
 * per pixel through Put and wrap it with Texture.FromPixels. Ground is the exception: one static
 * lazy texture that all libraries share.
 */
using BuildSite.Platform;

namespace BuildSite.Engine.Render;

/// <summary>
/// The game's textures, made in code (no image files to ship): ground, concrete, a chain or track, hazard
/// stripes, a road, a checker and plain white. Scene data names them ("mainTexture": "chain").
/// </summary>
public sealed class TextureLibrary
{
    private static readonly Lazy<Texture> GroundTexture = new(() => Noise("ground", 64, new Color(0.60f, 0.54f, 0.42f), new Color(0.47f, 0.42f, 0.32f), 3));

    /// <summary>
    /// Holds added textures and built-ins already made. Names are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, Texture> _named = new(StringComparer.Ordinal);

    public static Texture Ground => GroundTexture.Value;

    /// <summary>
    /// Must be kept in step with the switch in Get, which doesn't read this list.
    /// </summary>
    public static IReadOnlyList<string> BuiltInNames { get; } = ["white", "ground", "concrete", "dirt", "chain", "hazard", "road", "checker", "stone"];

    /// <summary>
    /// Replaces an entry of the same name. As Get looks here first, an added "road" hides the
    /// built-in one.
    /// </summary>
    public void Add(Texture texture) => _named[texture.Name] = texture;

    public Texture? Get(string name)
    {
        if (_named.TryGetValue(name, out var t)) return t;
        t = name switch
        {
            "white" => Texture.Solid("white", 4, 4, Color.White),
            "ground" => Ground,
            "concrete" => Noise("concrete", 64, new Color(0.74f, 0.74f, 0.72f), new Color(0.60f, 0.60f, 0.58f), 5),
            "dirt" => Noise("dirt", 64, new Color(0.45f, 0.33f, 0.22f), new Color(0.32f, 0.23f, 0.15f), 7),
            "stone" => Noise("stone", 64, new Color(0.55f, 0.53f, 0.50f), new Color(0.36f, 0.35f, 0.33f), 9),
            "chain" => Stripes("chain", 32, 64, new Color(0.22f, 0.22f, 0.22f), new Color(0.45f, 0.45f, 0.45f), 8, horizontal: true),
            "hazard" => Diagonal("hazard", 64, new Color(0.98f, 0.78f, 0.05f), new Color(0.1f, 0.1f, 0.1f)),
            "road" => Road(),
            "checker" => Checker("checker", 64, 8, Color.White, new Color(0.75f, 0.75f, 0.75f)),
            _ => null,
        };
        // An unknown name isn't stored, so a texture added under it later is still found.
        if (t is not null) _named[name] = t;
        return t;
    }

    public void Register(World world) => world.Assets.Register<Texture>(Get);

    // ---- recipes ----

    private static Texture Noise(string name, int size, Color a, Color b, int seed)
    {
        // The fixed seed repeats the same sequence, and both grids draw from it, so swapping their
        // order changes the picture.
        var rnd = new Random(seed);
        // Value noise at two scales, wrapped so the texture tiles.
        var coarse = Grid(rnd, 8);
        var fine = Grid(rnd, 32);
        var p = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // At size 64 a coarse cell spans 8 pixels and a fine one 2. The weights add up to
                // 1, which keeps v within 0 to 1.
                var v = 0.6f * Sample(coarse, 8, x * 8f / size, y * 8f / size) + 0.4f * Sample(fine, 32, x * 32f / size, y * 32f / size);
                Put(p, (y * size + x) * 4, Color.Lerp(a, b, v));
            }
        return Texture.FromPixels(name, size, size, p);
    }

    private static float[] Grid(Random rnd, int n)
    {
        var g = new float[n * n];
        for (var i = 0; i < g.Length; i++) g[i] = (float)rnd.NextDouble();
        return g;
    }

    private static float Sample(float[] g, int n, float x, float y)
    {
        int x0 = (int)x, y0 = (int)y;
        float fx = x - x0, fy = y - y0;
        // The modulo joins opposite edges: at x = 7.875 with n = 8, the right neighbour 8 wraps to
        // 0. Coordinates must not be negative.
        float At(int i, int j) => g[(j % n) * n + (i % n)];
        var top = At(x0, y0) + (At(x0 + 1, y0) - At(x0, y0)) * fx;
        var bottom = At(x0, y0 + 1) + (At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * fx;
        return top + (bottom - top) * fy;
    }

    private static Texture Stripes(string name, int w, int h, Color a, Color b, int count, bool horizontal)
    {
        var p = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // The position within a stripe, from 0 up to 1. With h = 64 and count = 8, rows 0
                // to 5 of every 8 get b (5/8 = 0.625) and rows 6 and 7 get a.
                var t = (horizontal ? y * count / (float)h : x * count / (float)w) % 1f;
                var edge = x < 2 || x >= w - 2;
                Put(p, (y * w + x) * 4, edge ? a : t < 0.65f ? b : a);
            }
        return Texture.FromPixels(name, w, h, p);
    }

    private static Texture Diagonal(string name, int size, Color a, Color b)
    {
        // Bands are size / 4 wide, 16 pixels at 64; four fit across, an even number, so the
        // pattern tiles.
        var p = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                Put(p, (y * size + x) * 4, ((x + y) / (size / 4)) % 2 == 0 ? a : b);
        return Texture.FromPixels(name, size, size, p);
    }

    private static Texture Checker(string name, int size, int cells, Color a, Color b)
    {
        var p = new byte[size * size * 4];
        // Whole-number division: 64 / 8 gives 8-pixel squares. A size below cells would give 0 and
        // make the divisions below throw.
        var cell = size / cells;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                Put(p, (y * size + x) * 4, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
        return Texture.FromPixels(name, size, size, p);
    }

    private static Texture Road()
    {
        const int size = 64;
        var asphalt = Noise("road-base", size, new Color(0.24f, 0.24f, 0.25f), new Color(0.17f, 0.17f, 0.18f), 13);
        // Works on a copy of the noise pixels; the dashes are painted over it.
        var p = asphalt.Pixels.ToArray();
        for (var y = 0; y < size; y++)
            for (var x = 30; x < 34; x++)
                if (y % 32 < 18) Put(p, (y * size + x) * 4, new Color(0.95f, 0.95f, 0.9f));
        return Texture.FromPixels("road", size, size, p);
    }

    private static void Put(byte[] p, int i, Color c)
    {
        // The index is a byte offset, so callers multiply the pixel number by 4.
        p[i] = c.R8; p[i + 1] = c.G8; p[i + 2] = c.B8; p[i + 3] = c.A8;
    }
}

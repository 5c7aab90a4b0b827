using System.Buffers.Binary;

namespace BuildSite.Engine.Ui;

/// <summary>
/// The horizontal metrics of a TrueType font read straight from the file: each character's advance as a
/// fraction of the pixel size the window draws it at. The pixel size of a font in Raylib (and in stb_truetype,
/// which it loads fonts with) is the distance from the highest ascender to the lowest descender, not the em,
/// so widths here agree with the glyphs the window draws, with or without a window.
/// </summary>
public sealed class TrueTypeMetrics
{
    // Characters below this are looked up in an array; the rest (a few dashes, quotes and symbols) in a table.
    private const int DirectChars = 0x800;

    private readonly float[] _direct = new float[DirectChars];
    private readonly Dictionary<char, float> _other = new();

    private TrueTypeMetrics(string name, float ascent, float missing)
    {
        Name = name;
        Ascent = ascent;
        MissingAdvance = missing;
    }

    /// <summary>The file the metrics came from, for messages.</summary>
    public string Name { get; }

    /// <summary>The baseline's distance below the top of a line, as a fraction of the pixel size.</summary>
    public float Ascent { get; }

    /// <summary>The advance of a character the font (or the window's glyph set) lacks: the window draws '?' instead.</summary>
    public float MissingAdvance { get; }

    /// <summary>Advance of <paramref name="c"/> as a fraction of the pixel size; <see cref="MissingAdvance"/> when the font lacks it.</summary>
    public float Advance(char c)
    {
        if (c < DirectChars)
        {
            var a = _direct[c];
            return a > 0 ? a : MissingAdvance;
        }
        return _other.TryGetValue(c, out var v) ? v : MissingAdvance;
    }

    /// <summary>Whether the font has a glyph of its own for <paramref name="c"/>.</summary>
    public bool Has(char c) => c < DirectChars ? _direct[c] > 0 : _other.ContainsKey(c);

    /// <summary>Width of <paramref name="text"/> at <paramref name="pixelSize"/>: the sum of the advances (no kerning, as the window draws).</summary>
    public float Measure(ReadOnlySpan<char> text, float pixelSize)
    {
        var sum = 0f;
        foreach (var c in text) sum += Advance(c);
        return sum * pixelSize;
    }

    public static TrueTypeMetrics Load(string path, IReadOnlyList<int> codepoints) => Parse(File.ReadAllBytes(path), Path.GetFileName(path), codepoints);

    /// <summary>Reads the metrics of the characters in <paramref name="codepoints"/> (the glyph set the window loads).</summary>
    public static TrueTypeMetrics Parse(ReadOnlySpan<byte> file, string name, IReadOnlyList<int> codepoints)
    {
        var tables = Tables(file, name);
        var head = Table(file, tables, "head", 54, name);
        var hhea = Table(file, tables, "hhea", 36, name);
        var unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        var ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        var descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        var longMetrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        var height = ascender - descender;
        if (unitsPerEm == 0 || height <= 0 || longMetrics == 0) throw Bad(name, "its head or hhea table is empty");
        var hmtx = Table(file, tables, "hmtx", longMetrics * 4, name).ToArray();
        var glyphOf = CharacterMap(file, tables, name);

        float AdvanceOfGlyph(int glyph)
        {
            var i = Math.Min(glyph, longMetrics - 1);
            return BinaryPrimitives.ReadUInt16BigEndian(hmtx.AsSpan(i * 4)) / (float)height;
        }

        var question = glyphOf('?');
        var metrics = new TrueTypeMetrics(name, ascender / (float)height, AdvanceOfGlyph(question));
        foreach (var cp in codepoints)
        {
            if (cp is < 0 or > 0xFFFF) continue;
            var glyph = glyphOf(cp);
            if (glyph == 0) continue;
            var advance = AdvanceOfGlyph(glyph);
            if (advance <= 0) continue;
            if (cp < DirectChars) metrics._direct[cp] = advance;
            else metrics._other[(char)cp] = advance;
        }
        return metrics;
    }

    private static Dictionary<string, (int Offset, int Length)> Tables(ReadOnlySpan<byte> file, string name)
    {
        if (file.Length < 12) throw Bad(name, "it is too short");
        var count = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var at = 12 + i * 16;
            if (at + 16 > file.Length) throw Bad(name, "its table directory runs past the end");
            var tag = System.Text.Encoding.ASCII.GetString(file.Slice(at, 4));
            var offset = BinaryPrimitives.ReadUInt32BigEndian(file[(at + 8)..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(file[(at + 12)..]);
            if (offset + (long)length > file.Length) throw Bad(name, $"its {tag} table runs past the end");
            tables[tag] = ((int)offset, (int)length);
        }
        return tables;
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> file, Dictionary<string, (int Offset, int Length)> tables, string tag, int least, string name)
    {
        if (!tables.TryGetValue(tag, out var t)) throw Bad(name, $"it has no {tag} table");
        if (t.Length < least) throw Bad(name, $"its {tag} table is too short");
        return file.Slice(t.Offset, t.Length);
    }

    /// <summary>The glyph index of each character, from the Unicode BMP subtable (format 4) of the cmap table.</summary>
    private static Func<int, int> CharacterMap(ReadOnlySpan<byte> file, Dictionary<string, (int Offset, int Length)> tables, string name)
    {
        var cmap = Table(file, tables, "cmap", 4, name);
        var count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        var chosen = -1;
        for (var i = 0; i < count; i++)
        {
            var at = 4 + i * 8;
            if (at + 8 > cmap.Length) break;
            var platform = BinaryPrimitives.ReadUInt16BigEndian(cmap[at..]);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(cmap[(at + 2)..]);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(cmap[(at + 4)..]);
            if (offset + 4 > cmap.Length || BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]) != 4) continue;
            if ((platform == 3 && encoding == 1) || platform == 0) { chosen = offset; break; }
        }
        if (chosen < 0) throw Bad(name, "it has no Unicode character map");
        var length = BinaryPrimitives.ReadUInt16BigEndian(cmap[(chosen + 2)..]);
        if (chosen + length > cmap.Length) throw Bad(name, "its character map runs past the end");
        var sub = cmap.Slice(chosen, length).ToArray();
        var segments = BinaryPrimitives.ReadUInt16BigEndian(sub.AsSpan(6)) / 2;
        var ends = 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        if (rangeOffsets + segments * 2 > sub.Length) throw Bad(name, "its character map is cut short");
        return cp =>
        {
            for (var s = 0; s < segments; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(sub.AsSpan(ends + s * 2));
                if (cp > end) continue;
                int start = BinaryPrimitives.ReadUInt16BigEndian(sub.AsSpan(starts + s * 2));
                if (cp < start) return 0;
                var delta = BinaryPrimitives.ReadInt16BigEndian(sub.AsSpan(deltas + s * 2));
                int range = BinaryPrimitives.ReadUInt16BigEndian(sub.AsSpan(rangeOffsets + s * 2));
                if (range == 0) return (cp + delta) & 0xFFFF;
                var at = rangeOffsets + s * 2 + range + (cp - start) * 2;
                if (at + 2 > sub.Length) return 0;
                int glyph = BinaryPrimitives.ReadUInt16BigEndian(sub.AsSpan(at));
                return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
            }
            return 0;
        };
    }

    private static InvalidDataException Bad(string name, string why) => new($"{name} is not a usable TrueType font: {why}");
}

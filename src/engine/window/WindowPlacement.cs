using System.Globalization;
using System.Text.Json;
using BuildSite.Platform;

namespace BuildSite.Engine.Window;

/// <summary>
/// Where the window was and how big, kept in window.json in the config folder so the next start opens it there.
/// Full screen is a player setting (settings.json); this keeps the windowed size and place under it. A damaged
/// file falls back to its last good copy, and a place on a monitor that is gone is dropped.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool HasPosition = true)
{
    public const string FileName = "window.json";
    public const int MinWidth = 640;
    public const int MinHeight = 360;
    public const int MaxSide = 16384;

    public static WindowPlacement Default => new(0, 0, WindowHost.Width, WindowHost.Height, HasPosition: false);

    public static WindowPlacement Load(string path)
    {
        if (!File.Exists(path) && !File.Exists(AtomicFile.BackupPath(path))) return Default;
        var read = AtomicFile.ReadWithBackup(path, Parse);
        return read.Found ? read.Value! : Default;
    }

    /// <summary>
    /// The placement a sound file holds (the default when there is none), read without a word or a change: for a
    /// start that opens the window before its log is set up. Null when the file is damaged or only its last good copy
    /// is left; <see cref="Load"/> then deals with it, and says so.
    /// </summary>
    public static WindowPlacement? PeekSound(string path)
    {
        try
        {
            if (!File.Exists(path)) return File.Exists(AtomicFile.BackupPath(path)) ? null : Default;
            var bytes = LimitedFile.ReadAllBytes(path, LimitedFile.SettingsBytes);
            return ParsePlain(bytes) ?? Parse(bytes);
        }
        catch (Exception)
        {
            // Whatever is wrong with it, the usual load meets it again and says what.
            return null;
        }
    }

    /// <summary>Saves atomically, with the previous file kept as the last good copy.</summary>
    public void Save(string path)
    {
        byte[]? lastGood = null;
        try { if (File.Exists(path)) lastGood = LimitedFile.ReadAllBytes(path, LimitedFile.SettingsBytes); }
        catch (IOException) { }
        try { Parse(lastGood ?? []); }
        catch (Exception e) when (e is FormatException or JsonException) { lastGood = null; }
        AtomicFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(Format()), lastGood);
    }

    public string Format() => string.Create(CultureInfo.InvariantCulture,
        $"{{\n  \"x\": {X},\n  \"y\": {Y},\n  \"width\": {Width},\n  \"height\": {Height}\n}}\n");

    public static WindowPlacement Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("expected a JSON object");
        int x = 0, y = 0, width = WindowHost.Width, height = WindowHost.Height;
        bool hasX = false, hasY = false;
        foreach (var m in doc.RootElement.EnumerateObject())
        {
            switch (m.Name)
            {
                case "x": x = Whole(m, -MaxSide, MaxSide); hasX = true; break;
                case "y": y = Whole(m, -MaxSide, MaxSide); hasY = true; break;
                case "width": width = Whole(m, MinWidth, MaxSide); break;
                case "height": height = Whole(m, MinHeight, MaxSide); break;
                default: Log.Warning($"window: ignored the unknown member \"{m.Name}\" of {FileName}"); break;
            }
        }
        return new WindowPlacement(x, y, width, height, hasX && hasY);
    }

    /// <summary>
    /// The placement in the shape <see cref="Format"/> writes, read without the JSON library (whose first use takes a
    /// start tens of milliseconds): an object of the four members, each a whole number in its range, between JSON
    /// blanks. Null for anything else, which <see cref="Parse"/> reads (or turns down) instead.
    /// </summary>
    public static WindowPlacement? ParsePlain(ReadOnlySpan<byte> text)
    {
        var at = 0;
        int x = 0, y = 0, width = WindowHost.Width, height = WindowHost.Height;
        bool hasX = false, hasY = false;
        if (!Next(text, ref at, (byte)'{')) return null;
        if (Next(text, ref at, (byte)'}')) return Blank(text, at) == text.Length ? new WindowPlacement(x, y, width, height, false) : null;
        while (true)
        {
            if (!Next(text, ref at, (byte)'"')) return null;
            var end = text[at..].IndexOf((byte)'"');
            if (end < 0) return null;
            var name = text.Slice(at, end);
            at += end + 1;
            if (!Next(text, ref at, (byte)':') || WholeNumber(text, ref at) is not { } v) return null;
            if (name.SequenceEqual("x"u8) && v is >= -MaxSide and <= MaxSide) (x, hasX) = (v, true);
            else if (name.SequenceEqual("y"u8) && v is >= -MaxSide and <= MaxSide) (y, hasY) = (v, true);
            else if (name.SequenceEqual("width"u8) && v is >= MinWidth and <= MaxSide) width = v;
            else if (name.SequenceEqual("height"u8) && v is >= MinHeight and <= MaxSide) height = v;
            else return null;
            if (Next(text, ref at, (byte)'}')) break;
            if (!Next(text, ref at, (byte)',')) return null;
        }
        return Blank(text, at) == text.Length ? new WindowPlacement(x, y, width, height, hasX && hasY) : null;
    }

    // Past the blanks at `at`, takes `c` when it is next.
    private static bool Next(ReadOnlySpan<byte> text, ref int at, byte c)
    {
        at = Blank(text, at);
        if (at >= text.Length || text[at] != c) return false;
        at++;
        return true;
    }

    private static int Blank(ReadOnlySpan<byte> text, int at)
    {
        while (at < text.Length && text[at] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') at++;
        return at;
    }

    // An optional minus and up to six digits without a leading zero, ending where a JSON number would.
    private static int? WholeNumber(ReadOnlySpan<byte> text, ref int at)
    {
        at = Blank(text, at);
        var negative = at < text.Length && text[at] == (byte)'-';
        var start = negative ? at + 1 : at;
        var end = start;
        while (end < text.Length && end - start <= 6 && text[end] is >= (byte)'0' and <= (byte)'9') end++;
        var digits = end - start;
        if (digits is 0 or > 6 || (digits > 1 && text[start] == (byte)'0')) return null;
        if (end < text.Length && text[end] is (byte)'.' or (byte)'e' or (byte)'E') return null;
        var value = 0;
        for (var i = start; i < end; i++) value = value * 10 + (text[i] - '0');
        at = end;
        return negative ? -value : value;
    }

    /// <summary>
    /// This placement fitted to the monitors there are now: no bigger than the largest, and the position dropped
    /// when the window's title bar would not be on any of them (a monitor that was unplugged, say).
    /// </summary>
    public WindowPlacement FitTo(IReadOnlyList<(int X, int Y, int Width, int Height)> monitors)
    {
        if (monitors.Count == 0) return this;
        var width = Math.Min(Width, monitors.Max(m => m.Width));
        var height = Math.Min(Height, monitors.Max(m => m.Height));
        var onScreen = HasPosition && monitors.Any(m =>
            X + 64 <= m.X + m.Width && X + width - 64 >= m.X && Y >= m.Y && Y + 32 <= m.Y + m.Height);
        return this with { Width = Math.Max(MinWidth, width), Height = Math.Max(MinHeight, height), HasPosition = onScreen };
    }

    private static int Whole(JsonProperty m, int min, int max)
    {
        if (m.Value.ValueKind != JsonValueKind.Number || !m.Value.TryGetInt32(out var v) || v < min || v > max)
            throw new FormatException($"\"{m.Name}\" must be a whole number from {min} to {max}, found {m.Value.GetRawText()}");
        return v;
    }
}

using System.Globalization;
using BuildSite.Platform;

namespace BuildSite.Engine.Ui;

/// <summary>
/// The UI's typeface, DejaVu Sans in a regular and a bold weight, shipped in the assets' fonts folder: the
/// characters the window loads of it and their widths. It is the UI's text measurer with or without a window,
/// so a headless run wraps text exactly where the window does.
/// </summary>
public sealed class UiFont : ITextMeasurer
{
    public const string FolderName = "fonts";
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>
    /// The characters loaded from the font: printable ASCII, Latin-1, the Latin Extended-A letters, typographic
    /// dashes, quotes and marks, the euro sign, arrows and a tick. Anything else shows as '?'.
    /// </summary>
    public static IReadOnlyList<int> Codepoints { get; } = MakeCodepoints();

    private UiFont(string folder, TrueTypeMetrics regular, TrueTypeMetrics bold)
    {
        Folder = folder;
        Regular = regular;
        Bold = bold;
    }

    public string Folder { get; }
    public TrueTypeMetrics Regular { get; }
    public TrueTypeMetrics Bold { get; }

    public TrueTypeMetrics MetricsOf(FontStyle style) => style == FontStyle.Bold ? Bold : Regular;

    public string PathOf(FontStyle style) => Path.Combine(Folder, style == FontStyle.Bold ? BoldFile : RegularFile);

    public float Measure(ReadOnlySpan<char> text, float pixelSize) => Regular.Measure(text, pixelSize);

    public float Measure(ReadOnlySpan<char> text, float pixelSize, FontStyle style) => MetricsOf(style).Measure(text, pixelSize);

    // The fonts read in this process, by folder, with the files' sizes and times they were read at: every world
    // of a process (the simulator's sessions, side by side) measures with the same font, read once. A font is never
    // changed once read.
    private static readonly Dictionary<string, (string Stamp, UiFont Font)> Read = new();
    private static readonly Lock ReadLock = new();

    /// <summary>The font in <paramref name="folder"/>; null, with the reason logged, when its files are missing or unreadable.</summary>
    public static UiFont? Load(string folder)
    {
        try
        {
            var stamp = Stamp(Path.Combine(folder, RegularFile)) + "|" + Stamp(Path.Combine(folder, BoldFile));
            lock (ReadLock)
                if (Read.TryGetValue(folder, out var known) && known.Stamp == stamp) return known.Font;
            var regular = TrueTypeMetrics.Load(Path.Combine(folder, RegularFile), Codepoints);
            var bold = TrueTypeMetrics.Load(Path.Combine(folder, BoldFile), Codepoints);
            var font = new UiFont(folder, regular, bold);
            lock (ReadLock) Read[folder] = (stamp, font);
            return font;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"ui: the UI font in {folder} could not be read ({e.Message}); text falls back to the built-in font");
            return null;
        }
    }

    private static string Stamp(string path)
    {
        var file = new FileInfo(path);
        if (!file.Exists) throw new FileNotFoundException($"{path} is not there", path);
        return string.Create(CultureInfo.InvariantCulture, $"{file.Length}@{file.LastWriteTimeUtc.Ticks}");
    }

    /// <summary>The fonts folder of the run's assets, or of the assets found next to the program when the run names none.</summary>
    public static string? LocateFolder(LaunchOptions options)
    {
        var given = Path.Combine(Path.GetFullPath(options.AssetsFolder), FolderName);
        if (File.Exists(Path.Combine(given, RegularFile))) return given;
        try
        {
            var found = Path.Combine(AssetsFolder.Locate(), FolderName);
            return File.Exists(Path.Combine(found, RegularFile)) ? found : null;
        }
        catch (DirectoryNotFoundException) { return null; }
    }

    private static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2030, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x25B6, 0x2605, 0x2606]);
        return list.ToArray();
    }
}

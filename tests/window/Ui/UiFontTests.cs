using BuildSite.Engine.Ui;
using BuildSite.Platform;

namespace BuildSite.Window.Tests.Ui;

public sealed class UiFontTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "buildsite-font-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static string Fonts() => UiFont.LocateFolder(new LaunchOptions()) ?? throw new InvalidOperationException("no fonts folder in the assets");

    [Fact]
    public void Headless_the_ui_measures_text_in_the_shipped_font_not_in_fixed_widths()
    {
        var world = new World();
        UiModule.Install(world, new LaunchOptions { Headless = true, Check = true });
        var m = world.GetService<UiSystem>()!.TextMeasurer;

        Assert.IsType<UiFont>(m);
        Assert.True(m.Measure("iiii", 20) < m.Measure("WWWW", 20) / 2, "widths are not proportional");
        Assert.True(m.Measure("Widgets", 40, FontStyle.Bold) > m.Measure("Widgets", 40, FontStyle.Normal), "bold measures as regular");
        // A character outside the glyph set is drawn as '?', so it measures as one.
        Assert.Equal(m.Measure("?", 30), m.Measure("\u4E2D", 30));
    }

    [Theory]
    [InlineData(0)]      // empty
    [InlineData(11)]     // shorter than its header
    [InlineData(300)]    // the table directory, no tables
    [InlineData(60000)]  // tables cut off
    [InlineData(-1)]     // the right length, noise inside
    public void A_damaged_font_file_leaves_the_built_in_font_instead_of_failing(int keep)
    {
        Directory.CreateDirectory(_dir);
        var regular = File.ReadAllBytes(Path.Combine(Fonts(), UiFont.RegularFile));
        byte[] bad;
        if (keep >= 0) bad = regular[..keep];
        else
        {
            bad = (byte[])regular.Clone();
            new Random(7).NextBytes(bad.AsSpan(12, 4000));
        }
        File.WriteAllBytes(Path.Combine(_dir, UiFont.RegularFile), bad);
        File.Copy(Path.Combine(Fonts(), UiFont.BoldFile), Path.Combine(_dir, UiFont.BoldFile));

        Assert.Null(UiFont.Load(_dir));
    }

    [Fact]
    public void A_missing_font_folder_leaves_the_built_in_font()
    {
        Assert.Null(UiFont.Load(Path.Combine(_dir, "nowhere")));
    }
}

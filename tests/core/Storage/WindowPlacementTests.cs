using System.Text;
using BuildSite.Engine.Window;
using BuildSite.Platform;

namespace BuildSite.Core.Tests.Storage;

public class WindowPlacementTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "buildsite-window-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(_folder, WindowPlacement.FileName);

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_saved_placement_comes_back_and_a_missing_file_gives_the_default_size_without_a_position()
    {
        Assert.Equal(WindowPlacement.Default, WindowPlacement.Load(File_));
        Assert.False(WindowPlacement.Default.HasPosition);

        new WindowPlacement(40, 30, 1000, 600).Save(File_);
        Assert.Equal(new WindowPlacement(40, 30, 1000, 600), WindowPlacement.Load(File_));
    }

    [Fact]
    public void A_damaged_file_falls_back_to_the_last_good_copy()
    {
        new WindowPlacement(1, 2, 800, 600).Save(File_);
        new WindowPlacement(3, 4, 900, 700).Save(File_);
        File.WriteAllText(File_, "{ \"x\": 3, \"wid");
        Assert.Equal(new WindowPlacement(1, 2, 800, 600), WindowPlacement.Load(File_));
    }

    [Theory]
    // nothing saved yet: the default
    [InlineData(null, null, true)]
    // a sound note: what it says
    [InlineData("""{ "x": 5, "y": 6, "width": 1000, "height": 600 }""", null, true)]
    // damaged, or only the last good copy left: none, and the files stay as they are for the usual load to deal with
    [InlineData("{ \"x\": 3, \"wid", """{ "x": 5, "y": 6, "width": 1000, "height": 600 }""", false)]
    [InlineData(null, """{ "x": 5, "y": 6, "width": 1000, "height": 600 }""", false)]
    [InlineData("""{ "x": 0, "y": 0, "width": 100, "height": 600 }""", null, false)]
    public void A_look_ahead_at_the_note_takes_only_a_sound_one_and_touches_nothing(string? note, string? lastGood, bool sound)
    {
        Directory.CreateDirectory(_folder);
        if (note is not null) File.WriteAllText(File_, note);
        if (lastGood is not null) File.WriteAllText(AtomicFile.BackupPath(File_), lastGood);
        var before = Directory.GetFiles(_folder).Order(StringComparer.Ordinal).Select(f => (f, File.ReadAllText(f))).ToList();

        var seen = WindowPlacement.PeekSound(File_);

        Assert.Equal(sound, seen is not null);
        if (sound) Assert.Equal(note is null ? WindowPlacement.Default : new WindowPlacement(5, 6, 1000, 600), seen);
        Assert.Equal(before, Directory.GetFiles(_folder).Order(StringComparer.Ordinal).Select(f => (f, File.ReadAllText(f))).ToList());
    }

    [Theory]
    // the shape the game writes, in any order and spacing: read without the JSON library
    [InlineData("{\n  \"x\": -40,\n  \"y\": 30,\n  \"width\": 1000,\n  \"height\": 600\n}\n", true)]
    [InlineData("""{"height":600,"width":1000,"y":0,"x":16384}""", true)]
    [InlineData("""{ "width": 1000, "height": 600 }""", true)]
    [InlineData("""{ "x": 1, "x": 2, "y": -0, "width": 640, "height": 360 }""", true)]
    [InlineData("{}", true)]
    // what else JSON allows is left to the JSON library: comments, a trailing comma, escapes, another member, a mark
    [InlineData("""{ "x": 5, // left\n "y": 6, "width": 1000, "height": 600 }""", false)]
    [InlineData("""{ "x": 5, "y": 6, "width": 1000, "height": 600, }""", false)]
    [InlineData("""{ "x": 5, "y": 6, "wi\u0064th": 1200, "height": 600 }""", false)]
    [InlineData("""{ "x": 5, "y": 6, "width": 1000, "height": 600, "z": 1 }""", false)]
    [InlineData("\uFEFF{ \"x\": 5, \"y\": 6 }", false)]
    // and so is what it turns down, or reads otherwise: out of range, not whole, not a number, not one object
    [InlineData("""{ "x": 0, "y": 0, "width": 100, "height": 600 }""", false)]
    [InlineData("""{ "x": 1e3, "y": 0 }""", false)]
    [InlineData("""{ "x": 10.0, "y": 0 }""", false)]
    [InlineData("""{ "x": 007, "y": 0 }""", false)]
    [InlineData("""{ "x": 1234567, "y": 0 }""", false)]
    [InlineData("""{ "x": "5", "y": 0 }""", false)]
    [InlineData("""{ "x": 5 } { "y": 6 }""", false)]
    [InlineData("""{ "x": 5, "y": 6""", false)]
    [InlineData("""{ "x": -, "y": 6 }""", false)]
    public void The_plain_reading_takes_only_the_written_shape_and_reads_it_as_the_JSON_library_does(string json, bool plain)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        WindowPlacement? parsed;
        try { parsed = WindowPlacement.Parse(bytes); }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException) { parsed = null; }

        var read = WindowPlacement.ParsePlain(bytes);
        Assert.Equal(plain, read is not null);
        if (plain) Assert.Equal(parsed, read);

        // The look ahead at a note gives what the JSON library reads, whichever way it read it.
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(File_, bytes);
        Assert.Equal(parsed, WindowPlacement.PeekSound(File_));
    }

    [Theory]
    [InlineData("""{ "x": 0, "y": 0, "width": 100, "height": 600 }""", "width")]
    [InlineData("""{ "x": 0, "y": 0, "width": 1000, "height": "tall" }""", "height")]
    [InlineData("""{ "x": 1e9, "y": 0, "width": 1000, "height": 600 }""", "x")]
    [InlineData("""[1, 2]""", "object")]
    public void A_value_out_of_range_is_named(string json, string named)
    {
        var e = Assert.Throws<FormatException>(() => WindowPlacement.Parse(Encoding.UTF8.GetBytes(json)));
        Assert.Contains(named, e.Message);
    }

    [Theory]
    // on the one monitor: kept
    [InlineData(100, 100, 1000, 600, true, 1000, 600)]
    // on the second monitor, right of the first: kept
    [InlineData(2000, 100, 1000, 600, true, 1000, 600)]
    // where no monitor is now (an unplugged third one): position dropped
    [InlineData(5000, 100, 1000, 600, false, 1000, 600)]
    // title bar above every monitor: position dropped
    [InlineData(100, -500, 1000, 600, false, 1000, 600)]
    // bigger than the biggest monitor: shrunk to it
    [InlineData(0, 0, 4000, 3000, true, 2560, 1440)]
    public void Fitting_to_the_monitors_keeps_a_visible_place_and_a_size_that_fits(int x, int y, int w, int h, bool kept, int fw, int fh)
    {
        (int, int, int, int)[] monitors = [(0, 0, 1920, 1080), (1920, 0, 2560, 1440)];
        var fitted = new WindowPlacement(x, y, w, h).FitTo(monitors);
        Assert.Equal(kept, fitted.HasPosition);
        Assert.Equal((fw, fh), (fitted.Width, fitted.Height));
    }
}

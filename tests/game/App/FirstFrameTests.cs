using BuildSite.App;
using BuildSite.Game.Tests.Bot;
using Rl = Raylib_cs.Raylib;

namespace BuildSite.Game.Tests.App;

/// <summary>
/// The game's own process in the window: the window opened on a thread of its own while the game was set up is the
/// one the frames are drawn in, its first frame (the first the player sees) is the first scene's picture, and the
/// player's vertical sync setting reaches the window without the window library complaining.
/// </summary>
public sealed class FirstFrameTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "buildsite-firstframe-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_display_that_does_not_answer_is_said_in_one_line_and_the_run_goes_on_headless()
    {
        // No X server listens on this display number (its socket is not there); the window library would crash on it.
        var display = Enumerable.Range(1900, 99).First(n => !File.Exists($"/tmp/.X11-unix/X{n}"));
        using var run = new GameProcess(Path.Combine(_root, "data"), ["--frames", "3"],
            new Dictionary<string, string> { ["DISPLAY"] = $":{display}", ["WAYLAND_DISPLAY"] = "" });

        Assert.True(run.WaitForExit(TimeSpan.FromMinutes(2)), "the run did not end\n" + run.Output);
        Assert.True(run.ExitCode == ExitCodes.Clean, run.Output);
        Assert.Single(run.Lines, l => l.Contains($"window: the display :{display} does not answer", StringComparison.Ordinal));
        Assert.Contains(run.Lines, l => l.Contains("running headless instead", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_window_opened_ahead_shows_the_first_scene_in_its_first_frame(bool atLevel, bool vsync)
    {
        Needs.Display();
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(Path.Combine(data, "config"));
        File.WriteAllText(Path.Combine(data, "config", "settings.json"), $$"""{ "vsync": {{(vsync ? "true" : "false")}} }""");
        var shot = Path.Combine(_root, "first.png");
        string[] args = atLevel ? ["--level", "0", "--frames", "1", "--screenshot", shot] : ["--frames", "1", "--screenshot", shot];

        using var run = new GameProcess(data, args, new Dictionary<string, string> { ["BUILDSITE_LOG"] = "debug" });

        Assert.True(run.WaitForExit(TimeSpan.FromMinutes(2)), "the run did not end\n" + run.Output);
        Assert.True(run.ExitCode == ExitCodes.Clean, run.Output);
        Assert.Contains(run.Lines, l => l.Contains("startup: window taken over", StringComparison.Ordinal));
        Assert.Contains(run.Lines, l => l.Contains("window: first frame presented", StringComparison.Ordinal));
        if (atLevel) Assert.Contains(run.Lines, l => l.Contains("window: first 3D frame presented", StringComparison.Ordinal));
        Assert.Contains(run.Lines, l => l.Contains($"vsync {(vsync ? "on" : "off")}", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Lines, l => l.Contains("GLFW", StringComparison.Ordinal));

        // The frame shown is the scene drawn, not an empty window: the title's white text on its background, or the site.
        var image = Rl.LoadImage(shot);
        try
        {
            var colours = new HashSet<int>();
            for (var y = 0; y < image.Height; y += 4)
                for (var x = 0; x < image.Width; x += 4)
                {
                    var c = Rl.GetImageColor(image, x, y);
                    colours.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | (c.B >> 4));
                }
            Assert.True(colours.Count > (atLevel ? 60 : 4), $"the first frame has only {colours.Count} colours");
        }
        finally { Rl.UnloadImage(image); }
    }
}

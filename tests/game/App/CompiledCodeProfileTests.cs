using BuildSite.App;
using BuildSite.Game.Tests.Bot;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.App;

/// <summary>The note of the methods a start compiled, kept for the next start of its kind: the game's own start, or one straight into a scene.</summary>
public sealed class CompiledCodeProfileTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "buildsite-jitprofile-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(null, "startup.jitprofile")]
    [InlineData("GamePLAY", "startup-GamePLAY.jitprofile")]
    [InlineData("Demo_Physics", "startup-Demo_Physics.jitprofile")]
    // a name that is no plain file name keeps to the game's own note
    [InlineData("../levels", "startup.jitprofile")]
    [InlineData("", "startup.jitprofile")]
    public void Each_kind_of_start_has_a_note_of_its_own(string? firstScene, string file) =>
        Assert.Equal(file, BuildSite.App.Startup.CompiledCodeProfileFor(firstScene));

    [Fact]
    public void A_start_at_a_level_and_the_game_s_own_start_write_their_own_notes()
    {
        var data = Path.Combine(_root, "data");
        foreach (var args in new[] { new[] { "--headless", "--accept-terms", "--frames", "2" }, ["--headless", "--level", "0", "--frames", "2"] })
        {
            using var run = new GameProcess(data, args);
            Assert.True(run.WaitForExit(TimeSpan.FromMinutes(2)), "the run did not end\n" + run.Output);
            Assert.True(run.ExitCode == ExitCodes.Clean, run.Output);
        }

        var cache = AppPaths.Under(data).CacheFolder;
        Assert.True(File.Exists(Path.Combine(cache, "startup.jitprofile")), string.Join(", ", Directory.GetFiles(cache)));
        Assert.True(File.Exists(Path.Combine(cache, "startup-GamePLAY.jitprofile")), string.Join(", ", Directory.GetFiles(cache)));
    }
}

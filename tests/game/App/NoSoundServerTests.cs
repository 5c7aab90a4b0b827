using System.Diagnostics;

namespace BuildSite.Game.Tests.App;

/// <summary>A run with sound but no sound server: the sound library's stderr noise stays out, and one line says sound is off.</summary>
public sealed class NoSoundServerTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("buildsite-nosound-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Without_a_sound_server_the_run_says_once_that_sound_is_off_and_nothing_else()
    {
        var runtime = Directory.CreateDirectory(Path.Combine(_root, "runtime")).FullName;
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "buildsite"))
        {
            // Not headless, so the sound device is asked for; without a display the run goes on headless.
            ArgumentList = { "--frames", "3", "--data-dir", Path.Combine(_root, "data") },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        // No sound server can be found: an empty runtime folder and a server address where none listens.
        start.Environment["XDG_RUNTIME_DIR"] = runtime;
        start.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(runtime, "no-server");
        using var game = Process.Start(start)!;
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(60_000), "the run did not end");
        var all = output.Result + errors.Result;
        Assert.SkipWhen(all.Contains("audio: playing through"), "this machine has a sound card that answers without a server");

        Assert.Equal(0, game.ExitCode);
        Assert.Single(all.Split('\n'), l => l.Contains("sound is off"));
        var stray = errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith('[')).ToList();
        Assert.True(stray.Count == 0, "the sound library spoke on stderr:\n" + string.Join("\n", stray.Take(5)));
    }
}

using BuildSite.App;
using BuildSite.Engine;

namespace BuildSite.Game.Tests.App;

/// <summary>Recording whole headless runs and playing them back through the command line.</summary>
[Collection(BuildSite.Game.Tests.App.ConsoleCollection.Name)]
public sealed class ReplayRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "buildsite-replayrun-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private static (int Code, string Output) RunMain(params string[] args)
    {
        var output = new StringWriter();
        using (ConsoleCapture.To(output, output)) return (Program.Main([.. args, "--assets", AssetsFolder.Locate()]), output.ToString());
    }

    private static string DigestIn(string output) =>
        output.Split('\n').Single(l => l.StartsWith("replay.digest: ", StringComparison.Ordinal))["replay.digest: ".Length..].Trim();

    [Fact]
    public void A_recorded_run_replays_to_the_same_digest_and_a_changed_one_says_where_it_first_differs()
    {
        var recording = Path.Combine(_root, "run.rec");
        var recorded = RunMain("--headless", "--frames", "150", "--scene", "Demo_Sandbox", "--seed", "5",
            "--data-dir", Path.Combine(_root, "d"), "--record", recording);
        Assert.True(recorded.Code == 0, recorded.Output);
        var digest = DigestIn(recorded.Output);

        var replayed = RunMain("--replay", recording);
        Assert.True(replayed.Code == 0, replayed.Output);
        Assert.Equal(digest, DigestIn(replayed.Output));
        Assert.Contains("matches the recording", replayed.Output);

        // A recording whose run went elsewhere: its trace says the run loaded another scene.
        var lines = File.ReadAllLines(recording);
        var changed = lines.Select(l => l.StartsWith("trace ", StringComparison.Ordinal) && l.Contains(" scene Demo_Sandbox")
            ? l.Replace("Demo_Sandbox", "MainMenu") : l.StartsWith("digest ", StringComparison.Ordinal) ? "digest 00" : l);
        File.WriteAllLines(recording, changed);
        var differs = RunMain("--replay", recording);
        Assert.NotEqual(0, differs.Code);
        Assert.Contains("does not match", differs.Output);
        Assert.Contains("the recording has \"scene MainMenu\", the replay \"scene Demo_Sandbox\"", differs.Output);
    }

    [Fact]
    public void A_recorded_run_stopped_by_a_signal_plays_back_to_its_last_frame_and_matches()
    {
        var recording = Path.Combine(_root, "stopped.rec");
        using var recorded = new BuildSite.Game.Tests.Bot.GameProcess(Path.Combine(_root, "d"),
            ["--headless", "--accept-terms", "--seed", "2", "--record", recording]);
        Assert.True(recorded.WaitForLine("[info] scene \"Splash\" loading", TimeSpan.FromSeconds(60)), recorded.Output);
        recorded.Terminate();
        Assert.True(recorded.WaitForExit(TimeSpan.FromSeconds(30)), recorded.Output);
        Assert.True(recorded.ExitCode == 0, recorded.Output);

        var replayed = RunMain("--replay", recording);
        Assert.True(replayed.Code == 0, replayed.Output);
        Assert.Contains("matches the recording", replayed.Output);
        Assert.Equal(recorded.Lines.Single(l => l.StartsWith("replay.digest: ", StringComparison.Ordinal))["replay.digest: ".Length..], DigestIn(replayed.Output));
    }

    [Fact]
    public void A_recording_that_cannot_be_read_is_named_with_its_line_and_exits_with_the_usage_code()
    {
        Directory.CreateDirectory(_root);
        var broken = Path.Combine(_root, "broken.rec");
        File.WriteAllLines(broken, [BuildSite.Engine.Replay.ReplayFile.Magic, "input", "1 k+1", "2 x"]);
        var (code, output) = RunMain("--replay", broken);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains($"{broken}:4: unknown input \"x\"", output);
        Assert.DoesNotContain("usage:", output);
    }
}

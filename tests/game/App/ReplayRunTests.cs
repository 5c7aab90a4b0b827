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

    private string Recording(string name, params string[] lines)
    {
        Directory.CreateDirectory(_root);
        var path = Path.Combine(_root, name);
        File.WriteAllLines(path, lines);
        return path;
    }

    private static string Arg(string a) => "arg " + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(a));

    [Theory]
    [InlineData("--install-desktop-entry")]
    [InlineData("--uninstall-desktop-entry")]
    [InlineData("--simulate-ads", "2")]
    [InlineData("--record", "/tmp/elsewhere.rec")]
    [InlineData("--data-dir", "/tmp/elsewhere")]
    [InlineData("--assets", "/tmp/elsewhere")]
    [InlineData("--check")]
    [InlineData("--bot")]
    public void A_recorded_option_that_does_more_than_shape_the_run_is_refused_by_name_before_anything_runs(params string[] option)
    {
        var recording = Recording("foreign.rec", [BuildSite.Engine.Replay.ReplayFile.Magic, "seed 1", Arg("--accept-terms"), .. option.Select(Arg), "input", "end 3"]);
        var (code, output) = RunMain("--replay", recording);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains($"{recording}:4: the recorded command line has \"{option[0]}\", which a playback does not take from a recording", output);
        Assert.DoesNotContain("BuildSite starting", output);
        Assert.DoesNotContain("replay.digest", output);
    }

    [Fact]
    public void A_recording_keeps_only_the_options_that_shape_the_run_and_plays_back_with_them()
    {
        var recording = Path.Combine(_root, "kept.rec");
        var ads = Path.Combine(AssetsFolder.Locate(), "sandbox", "ads.json");
        var recorded = RunMain("--headless", "--frames", "20", "--scene", "Demo_Sandbox", "--seed", "5", "--accept-terms", "--ads-config", ads,
            "--data-dir", Path.Combine(_root, "d"), "--record", recording);
        Assert.True(recorded.Code == 0, recorded.Output);
        var file = BuildSite.Engine.Replay.ReplayFile.Load(recording);
        Assert.Equal(["--scene", "Demo_Sandbox", "--seed", "5", "--accept-terms", "--ads-config", ads], file.Arguments);
        var replayed = RunMain("--replay", recording);
        Assert.True(replayed.Code == 0, replayed.Output);
        Assert.Contains("matches the recording", replayed.Output);
    }

    [Theory]
    [InlineData("file data/ QUFB", 2, "not inside the data or config folder")]
    [InlineData("end 9223372036854775807", 3, "out of range")]
    [InlineData("-3 k+1", 3, "out of range")]
    [InlineData("1 k", 3, "expected + or - and a number")]
    public void A_damaged_recording_exits_with_the_usage_code_at_once_naming_the_file_and_line(string damage, int line, string reason)
    {
        string[] lines = damage.StartsWith("file ", StringComparison.Ordinal)
            ? [BuildSite.Engine.Replay.ReplayFile.Magic, damage, "input", "end 1"]
            : damage.StartsWith("end ", StringComparison.Ordinal)
                ? [BuildSite.Engine.Replay.ReplayFile.Magic, "input", damage]
                : [BuildSite.Engine.Replay.ReplayFile.Magic, "input", damage, "end 9"];
        var recording = Recording("damaged.rec", lines);
        var (code, output) = RunMain("--replay", recording);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains($"{recording}:{line}: ", output);
        Assert.Contains(reason, output);
        Assert.DoesNotContain("BuildSite starting", output);
    }

    [Fact]
    public void A_replay_of_a_file_that_never_ends_is_refused_by_its_size()
    {
        var (code, output) = RunMain("--replay", "/dev/zero");
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("/dev/zero: the recording is larger than the ", output);
    }

    [Fact]
    public void A_recording_that_cannot_be_written_says_so_in_one_line_without_a_trace_and_the_run_fails()
    {
        var (code, output) = RunMain("--headless", "--frames", "20", "--scene", "Demo_Sandbox", "--data-dir", Path.Combine(_root, "d"), "--record", "/dev/full");
        Assert.Equal(ExitCodes.Fatal, code);
        Assert.Single(output.Split('\n'), l => l.Contains("/dev/full", StringComparison.Ordinal) && !l.Contains("recording this run into", StringComparison.Ordinal));
        Assert.Contains("the recording can't be written to /dev/full", output);
        Assert.DoesNotContain("   at ", output);
        Assert.DoesNotContain("Exception", output);
    }

    [Fact]
    public void A_recording_that_cannot_even_be_made_is_refused_in_one_line_with_the_usage_code()
    {
        Directory.CreateDirectory(Path.Combine(_root, "a-folder"));
        var (code, output) = RunMain("--headless", "--frames", "5", "--scene", "Demo_Sandbox", "--data-dir", Path.Combine(_root, "d"), "--record", Path.Combine(_root, "a-folder"));
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains($"buildsite: --record {Path.Combine(_root, "a-folder")}: the recording can't be written: ", output);
        Assert.DoesNotContain("   at ", output);
    }

    [Fact]
    public void A_playback_whose_input_was_changed_stops_at_once_saying_where_the_runs_parted_and_leaves_no_folder_behind()
    {
        var recording = Path.Combine(_root, "bot.rec");
        using (var recorded = BuildSite.Game.Tests.Bot.GameProcess.Run(Path.Combine(_root, "rec"), "--headless", "--bot", "--frames", "400", "--seed", "11", "--record", recording))
            Assert.True(recorded.WaitForExit(TimeSpan.FromMinutes(2)), recorded.Output);
        var lines = File.ReadAllLines(recording);
        // The bot's first tap (on the terms' accept button) lifts the button at once instead.
        var tap = Array.FindIndex(lines, l => l.EndsWith(" b+0", StringComparison.Ordinal));
        lines[tap] = lines[tap].Replace(" b+0", "", StringComparison.Ordinal);
        File.WriteAllLines(recording, lines);

        using var played = BuildSite.Game.Tests.Bot.GameProcess.Run(Path.Combine(_root, "play"), "--replay", recording);
        Assert.True(played.WaitForExit(TimeSpan.FromMinutes(2)), played.Output);
        Assert.Equal(ExitCodes.Fatal, played.ExitCode);
        var said = Assert.Single(played.Lines, l => l.StartsWith("replay: the playback does not match the recording", StringComparison.Ordinal));
        Assert.Contains("it went another way after frame 0 (step 1: \"scene Consent\"", said);
        var range = System.Text.RegularExpressions.Regex.Match(said, "on lines ([0-9]+) to ([0-9]+) of the recording");
        Assert.True(range.Success, said);
        Assert.InRange(tap + 1, int.Parse(range.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(range.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.DoesNotContain("did not come within", played.Output);

        // Its folder in the temp folder went once the run's last writer had closed.
        Assert.Empty(Directory.GetDirectories(Path.GetTempPath(), $"buildsite-replay-{played.ProcessId}-*"));
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using BuildSite.App;
using BuildSite.App.Simulation;
using BuildSite.Engine;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Simulation;

[Collection(BuildSite.Game.Tests.App.ConsoleCollection.Name)]
public class AdsSimulatorTests
{
    [Theory]
    [InlineData("cool-down, 23 s left", "cool-down")]
    [InlineData("alternate cool-down, 4 s left", "alternate cool-down")]
    [InlineData("gameplay gap, 12 s since the last gameplay ad (needs more than 30)", "gameplay gap")]
    [InlineData("right after an app-open ad", "right after an app-open ad")]
    [InlineData("", "unnamed")]
    public void A_drop_reason_counts_under_its_rule_without_its_numbers(string reason, string rule) =>
        Assert.Equal(rule, SimulatedPlayer.Rule(reason));

    [Fact]
    public void Sessions_run_as_the_readme_runs_them_and_the_figures_come_out_with_their_spread()
    {
        // From the first scene, with the README's options only.
        var output = new StringWriter();
        int code;
        using (BuildSite.Game.Tests.App.ConsoleCapture.To(output, output)) code = Program.Main(["--simulate-ads", "3", "--jobs", "3", "--seed", "11"]);

        var text = output.ToString();
        Assert.True(code == ExitCodes.Clean, text);
        var figures = Figures(text);
        Assert.Equal("3 sessions", figures["ads.sessions"]);
        foreach (var name in new[] { "ads.interstitials_per_session", "ads.rewarded_per_session", "ads.app_open_per_session",
                     "ads.banner_seconds_per_session", "ads.revenue_per_session", "ads.interstitial_gap_median",
                     "ads.levels_per_session", "player.comes_back", "ads.sessions_per_minute" })
            Assert.True(figures.ContainsKey(name), $"{name} missing from:\n{text}");
        // Every session asks for interstitials at its level ends, and the sandbox fills most of them.
        Assert.True(Mean(figures["ads.interstitials_per_session"]) > 0, text);
        Assert.Matches(@"^[0-9.]+ micro-units \(p10 [0-9.]+, p50 [0-9.]+, p90 [0-9.]+; 95% CI -?[0-9.]+ to [0-9.]+; 3 sessions\)$", figures["ads.revenue_per_session"]);
        // Not on a terminal, the progress comes as whole lines.
        Assert.Matches(new Regex(@"^simulate: 3 of 3 sessions, [0-9]+ a minute, 0 s left$", RegexOptions.Multiline), text);
    }

    [Fact]
    public void A_seed_gives_the_same_session_in_one_process_and_in_many()
    {
        using var folder = new Scratch();
        var one = folder.File("one.jsonl");
        var many = folder.File("many.jsonl");
        var alone = folder.File("alone.jsonl");
        Assert.Equal(0, Buildsite("--simulate-ads", "6", "--seed", "40", "--jobs", "1", "--out", one).Code);
        Assert.Equal(0, Buildsite("--simulate-ads", "6", "--seed", "40", "--jobs", "3", "--out", many).Code);
        // Each session the first of its thread, all six side by side.
        Assert.Equal(0, Buildsite("--simulate-ads", "6", "--seed", "40", "--jobs", "6", "--out", alone).Code);
        var lines = Sessions(one);
        Assert.Equal(6, lines.Count);
        Assert.All(lines, l => Assert.Contains("\"problem\":null", l));
        Assert.Equal(lines, Sessions(many));
        Assert.Equal(lines, Sessions(alone));
        // And each in a fresh process of its own (the first seed aside: a run keeps its sample session's timeline).
        for (var i = 1; i < lines.Count; i++)
        {
            var result = Buildsite("--simulate-ads-session", (40 + i).ToString(CultureInfo.InvariantCulture));
            Assert.Equal(lines[i], Session(result.Output.Split('\n').Last(l => l.StartsWith('{'))));
        }
    }

    [Fact]
    public void Sessions_side_by_side_on_threads_give_what_each_gives_run_alone()
    {
        var folder = AssetsFolder.Locate();
        var model = PlayerModel.Load(folder);
        var b = Path.Combine(folder, "sandbox", "simulation", "frequent-interstitials.json");
        // Both configs, a sample session's timeline, and seeds whose sessions end in different ways.
        var requests = new[] { 5, 21, 616, 7, 12, 30 }
            .SelectMany(seed => new[]
            {
                new SessionRequest { Seed = seed, KeepTimeline = seed == 616 },
                new SessionRequest { Seed = seed, Config = "B", RemoteConfig = b },
            })
            .ToList();
        const int jobs = 4;
        // The first session of every thread waits until all four have begun, so at least four worlds run at once.
        using var together = new CountdownEvent(jobs);
        var begun = 0;
        // One run's assets, read once for all its sessions, as the simulator has them.
        var shared = new SessionAssets(folder, model);
        var sideBySide = SessionPool.Run(requests, jobs, r =>
        {
            if (Interlocked.Increment(ref begun) <= jobs)
            {
                together.Signal();
                Assert.True(together.Wait(TimeSpan.FromSeconds(60)), "the sessions did not all begin");
            }
            return SimulatedSession.Run(shared, r);
        });

        for (var i = 0; i < requests.Count; i++)
        {
            // Alone, from the files read afresh.
            var alone = SimulatedSession.Run(new SessionAssets(folder, model), requests[i]);
            World.LeaveCurrent();
            Assert.Null(alone.Problem);
            Assert.Equal(Line(alone), Line(sideBySide[i]));
        }
        Assert.NotNull(sideBySide.Single(f => f.Seed == 616 && f.Config == "A").Timeline);

        // All but the seconds the machine took.
        static string Line(SessionFigures f)
        {
            f.ElapsedSeconds = 0;
            return JsonSerializer.Serialize(f);
        }
    }

    [Fact]
    public void A_run_starts_itself_again_in_place_with_the_runtime_settings_and_keeps_one_given()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "reads the process's environment from /proc");
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "buildsite"))
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { "--simulate-ads", "400", "--jobs", "1", "--seed", "3" }) start.ArgumentList.Add(a);
        start.Environment["DOTNET_GCgen0size"] = "0x2000000";
        start.Environment.Remove("DOTNET_TieredPGO");
        start.Environment.Remove("DOTNET_GCLOHThreshold");
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // The same process id, once it runs again: its environment is the one it started itself with.
        string[] environment = [];
        var seen = false;
        for (var tries = 0; tries < 30_000 && !seen && !process.HasExited; tries++)
        {
            try { environment = File.ReadAllText($"/proc/{process.Id}/environ").Split('\0'); }
            catch (IOException) { break; }
            seen = environment.Contains("DOTNET_TieredPGO=0");
            if (!seen) Thread.Sleep(1);
        }
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();

        Assert.True(seen, $"the run never had DOTNET_TieredPGO=0 in its environment:\n{output.Result}{errors.Result}");
        Assert.Contains("DOTNET_GCLOHThreshold=0x40000", environment);
        Assert.Contains("DOTNET_GCgen0size=0x2000000", environment);
        Assert.DoesNotContain("DOTNET_GCgen0size=0x4000000", environment);
    }

    [Fact]
    public void With_the_sessions_log_shown_each_line_says_which_session_wrote_it()
    {
        var b = Path.Combine(AssetsFolder.Locate(), "sandbox", "simulation", "frequent-interstitials.json");
        var a = Path.Combine(AssetsFolder.Locate(), "remote", "remote-config.json");
        var result = Buildsite(new Dictionary<string, string> { ["BUILDSITE_SIM_LOG"] = "1" }, "--simulate-ads", "2", "--jobs", "4", "--seed", "40", "--compare", a, b);

        Assert.True(result.Code == ExitCodes.Clean, result.Output);
        var lines = result.Output.Split('\n').Where(l => Regex.IsMatch(l, @"^\[(info|warn|error|debug)\] ")).ToList();
        // Four sessions side by side (two seeds under two configs), every line of theirs under its own label.
        Assert.All(lines, l => Assert.Matches(@"^\[[a-z]+\] \[seed 4[01]/[AB]\] ", l));
        foreach (var session in new[] { "seed 40/A", "seed 41/A", "seed 40/B", "seed 41/B" })
        {
            Assert.Contains($"[info] [{session}] scene \"Splash\" loading", lines);
            // A line said on a worker thread, for the session whose fetch it is.
            Assert.Contains(lines, l => l.StartsWith($"[info] [{session}] RemoteConfig (sandbox): fetched ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Merged_shards_of_a_comparison_give_the_summary_and_report_of_one_run()
    {
        using var folder = new Scratch();
        var assets = AssetsFolder.Locate();
        var a = Path.Combine(assets, "remote", "remote-config.json");
        var b = Path.Combine(assets, "sandbox", "simulation", "frequent-interstitials.json");
        string[] run = ["--simulate-ads", "5", "--seed", "3", "--compare", a, b];
        var whole = Buildsite([.. run, "--jobs", "2"]);
        Assert.True(whole.Code == 0, whole.Output);
        var shards = Enumerable.Range(0, 3).Select(i => folder.File($"shard-{i}.jsonl")).ToArray();
        for (var i = 0; i < shards.Length; i++)
            Assert.Equal(0, Buildsite([.. run, "--jobs", "1", "--shard", $"{i}/3", "--out", shards[i]]).Code);
        var report = folder.File("report");
        var merged = Buildsite(["--merge", .. shards.Reverse(), "--report", report]);
        Assert.True(merged.Code == 0, merged.Output);

        static string Summary(string output) => string.Join('\n', output.Split('\n')
            .Where(l => l.StartsWith("ads.", StringComparison.Ordinal) || l.StartsWith("player.", StringComparison.Ordinal))
            .Where(l => !l.StartsWith("ads.sessions_per_minute", StringComparison.Ordinal) && !l.StartsWith("ads.jobs", StringComparison.Ordinal)));
        Assert.Contains("ads.sessions: 5 seeds under both configs", whole.Output);
        Assert.Matches(@"ads\.interstitials_per_session: A [0-9.]+, B [0-9.]+ ads; B-A [-+0-9.]+ \(95% CI [-+0-9.]+ to [-+0-9.]+; 5 seeds\): (not )?clear of zero", whole.Output);
        Assert.Equal(Summary(whole.Output), Summary(merged.Output));

        var page = File.ReadAllText(Path.Combine(report, SimulationReport.PageName));
        Assert.Contains("Sample session under config A (seed 3)", page);
        Assert.Contains("<img src=\"ads.revenue_per_session.png\"", page);
        Assert.True(new FileInfo(Path.Combine(report, "ads.revenue_per_session.png")).Length > 1000);
        Assert.True(new FileInfo(Path.Combine(report, "timeline-B.png")).Length > 1000);
        // The sample session's timeline names the ads shown and, for a drop, its rule.
        Assert.Contains("<td>shown</td><td>Interstitial</td>", page);
    }

    [Fact]
    public void Interstitials_three_times_as_often_earn_more_per_session_but_keep_players_for_fewer_levels()
    {
        var assets = AssetsFolder.Locate();
        var result = Buildsite("--simulate-ads", "60", "--seed", "100", "--compare",
            Path.Combine(assets, "remote", "remote-config.json"), Path.Combine(assets, "sandbox", "simulation", "frequent-interstitials.json"));
        Assert.True(result.Code == 0, result.Output);
        Assert.Matches(@"ads\.revenue_per_session: .*; B-A \+[0-9.]+ \(95% CI \+[0-9.]+ to \+[0-9.]+; 60 seeds\): clear of zero", result.Output);
        Assert.Matches(@"ads\.levels_per_session: .*; B-A -[0-9.]+ \(95% CI -[0-9.]+ to -[0-9.]+; 60 seeds\): clear of zero", result.Output);
    }

    [Theory]
    [InlineData("--simulate-ads", "2", "--shard", "2/2", "--out", "x.jsonl")]
    [InlineData("--simulate-ads", "2", "--shard", "one", "--out", "x.jsonl")]
    [InlineData("--simulate-ads", "2", "--shard", "0/2")]
    [InlineData("--simulate-ads", "2", "--compare", "a.json")]
    [InlineData("--simulate-ads", "2", "--compare", "a.json", "b.json", "--remote-config", "c.json")]
    [InlineData("--out", "x.jsonl")]
    [InlineData("--jobs", "2")]
    [InlineData("--merge")]
    [InlineData("--merge", "x.jsonl", "--simulate-ads", "2")]
    public void A_bad_simulator_command_line_says_what_is_wrong_and_exits_2(params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.False(string.IsNullOrEmpty(e.Problem));
        var error = new StringWriter();
        using (BuildSite.Game.Tests.App.ConsoleCapture.To(null, error)) Assert.Equal(ExitCodes.Usage, Program.Main(args));
        Assert.Contains(e.Problem!, error.ToString());
    }

    [Fact]
    public void Files_that_are_not_there_or_not_sessions_are_named_and_exit_2()
    {
        using var folder = new Scratch();
        var broken = folder.File("broken.jsonl");
        File.WriteAllText(broken, "{\"seed\":1,\"config\":\"A\"}\nnot json\n");
        var merge = Buildsite("--merge", broken);
        Assert.Equal(ExitCodes.Usage, merge.Code);
        Assert.Contains($"{broken}: line 2", merge.Output);
        var missing = folder.File("missing.json");
        var compare = Buildsite("--simulate-ads", "2", "--compare", missing, missing);
        Assert.Equal(ExitCodes.Usage, compare.Code);
        Assert.Contains(missing, compare.Output);
    }

    [Theory]
    [InlineData("{ \"levelsWanted\": [2] }", "\"levelsWanted\"")]
    [InlineData("{ \"levelsWanted\": [2, 8], \"endSessionByInterstitialGap\": [[30, 0.2], [15, 0.4]] }", "\"endSessionByInterstitialGap\"[1]: the x values must rise")]
    [InlineData("{ \"levelsWanted\": [2, 8], \"endSessionByInterstitialGap\": [[30, 1.5]] }", "\"endSessionByInterstitialGap\"[0]: the chance 1.5")]
    [InlineData("{ \"levelsWanted\": [2, 8],\n  oops }", "line 2")]
    public void A_wrong_player_model_is_named_with_its_place(string text, string place)
    {
        using var folder = new Scratch();
        var path = folder.File("player.json");
        File.WriteAllText(path, text);
        var e = Assert.Throws<UsageException>(() => PlayerModel.Read(path));
        Assert.StartsWith(path + ": ", e.Problem);
        Assert.Contains(place, e.Problem);
    }

    [Fact]
    public void The_bundled_player_model_reads_its_tables_between_their_points()
    {
        var model = PlayerModel.Load(AssetsFolder.Locate());
        var end = model.EndSessionByInterstitialGap;
        // The closer together the interstitials, the likelier the player ends the session; flat past the ends.
        Assert.True(end.At(15) > end.At(45) && end.At(45) > end.At(200));
        Assert.Equal(end.Points[0].Chance, end.At(1));
        Assert.Equal(end.Points[^1].Chance, end.At(double.PositiveInfinity));
        Assert.Equal((end.Points[0].Chance + end.Points[1].Chance) / 2, end.At((end.Points[0].X + end.Points[1].X) / 2), 9);
    }

    [Fact]
    public void A_spread_has_its_percentiles_and_the_t_interval_of_its_mean()
    {
        var s = Spread.Of([.. Enumerable.Range(1, 10).Select(i => (double)i), double.NaN]);
        Assert.Equal(10, s.Count);
        Assert.Equal((5.5, 1.9, 5.5, 9.1), (s.Mean, Math.Round(s.P10, 9), s.P50, Math.Round(s.P90, 9)));
        // Standard deviation 3.0277, t(9) = 2.262: 5.5 ± 2.166.
        Assert.Equal(3.334, s.Low, 3);
        Assert.Equal(7.666, s.High, 3);
        Assert.True(s.ClearOfZero);
        Assert.False(Spread.Of([-1.0, 1.0, -2.0, 2.0]).ClearOfZero);
    }

    [Theory]
    [InlineData(21)]
    [InlineData(616)] // a rewarded ad the network takes off the screen itself while the player watches it
    public void The_same_seed_gives_the_same_session(int seed)
    {
        // Each in a process of its own, from the first scene.
        string Session()
        {
            var result = Buildsite("--simulate-ads-session", seed.ToString(CultureInfo.InvariantCulture));
            var line = result.Output.Split('\n').Last(l => l.StartsWith('{'));
            return Regex.Replace(line, "\"elapsedSeconds\":[0-9.Ee+-]+", "");
        }
        var a = Session();
        Assert.Contains("\"problem\":null", a);
        Assert.Equal(a, Session());
    }

    private static Dictionary<string, string> Figures(string text) =>
        text.Split('\n').Where(l => l.StartsWith("ads.", StringComparison.Ordinal) || l.StartsWith("player.", StringComparison.Ordinal))
            .ToDictionary(l => l[..l.IndexOf(':')], l => l[(l.IndexOf(':') + 2)..].Trim());

    private static double Mean(string figure) => double.Parse(figure.Split(' ')[0], CultureInfo.InvariantCulture);

    /// <summary>The session lines of an --out file without the seconds each took on the machine.</summary>
    private static List<string> Sessions(string path) => File.ReadAllLines(path).Select(Session).ToList();

    private static string Session(string line) => Regex.Replace(line, "\"elapsedSeconds\":[0-9.Ee+-]+,?", "");

    /// <summary>The program as its own process, so its sessions' class-level state is its own; stdout then stderr.</summary>
    private static (int Code, string Output) Buildsite(params string[] args) => Buildsite(new Dictionary<string, string>(), args);

    private static (int Code, string Output) Buildsite(Dictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "buildsite"))
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var (name, value) in environment) start.Environment[name] = value;
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        // A simulator that hangs fails the test rather than the whole run.
        if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"buildsite {string.Join(' ', args)} did not end within 5 minutes");
        }
        return (process.ExitCode, output.Result + errors.Result);
    }

    private sealed class Scratch : IDisposable
    {
        private readonly string _root = Path.Combine(Path.GetTempPath(), $"buildsite-sim-test-{Guid.NewGuid():N}");

        public Scratch() => Directory.CreateDirectory(_root);

        public string File(string name) => Path.Combine(_root, name);

        public void Dispose()
        {
            try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
        }
    }
}

using BuildSite.App;
using BuildSite.App.Simulation;
using BuildSite.Engine;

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
    public void Sessions_run_in_child_processes_and_the_figures_come_out_as_name_value_unit_lines()
    {
        var output = new StringWriter();
        var (outBefore, errBefore) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(output);
        int code;
        try { code = Program.Main(["--simulate-ads", "3", "--jobs", "3", "--seed", "11", "--scene", "Splash", "--assets", AssetsFolder.Locate()]); }
        finally { Console.SetOut(outBefore); Console.SetError(errBefore); }

        var text = output.ToString();
        Assert.True(code == ExitCodes.Clean, text);
        var figures = text.Split('\n').Where(l => l.StartsWith("ads.", StringComparison.Ordinal))
            .ToDictionary(l => l[..l.IndexOf(':')], l => l[(l.IndexOf(':') + 2)..].Trim());
        Assert.Equal("3 sessions", figures["ads.sessions"]);
        foreach (var name in new[] { "ads.interstitials_per_session", "ads.rewarded_per_session", "ads.app_open_per_session",
                     "ads.banner_seconds_per_session", "ads.revenue_per_session", "ads.interstitial_gap_median",
                     "ads.sessions_per_minute_one_core", "ads.sessions_per_minute_all_cores" })
            Assert.True(figures.ContainsKey(name), $"{name} missing from:\n{text}");
        // Every session asks for interstitials at its level ends, and the sandbox fills most of them.
        Assert.True(double.Parse(figures["ads.interstitials_per_session"].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) > 0, text);
        Assert.EndsWith("micro-units", figures["ads.revenue_per_session"]);
    }

    [Fact]
    public void The_same_seed_gives_the_same_session()
    {
        // Each in a process of its own, as the simulator runs them: the ads settings are process-wide.
        static string Session()
        {
            var start = new System.Diagnostics.ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "buildsite"))
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            foreach (var a in new[] { "--simulate-ads-session", "21", "--scene", "Splash", "--assets", AssetsFolder.Locate() })
                start.ArgumentList.Add(a);
            using var process = System.Diagnostics.Process.Start(start)!;
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            var line = output.Split('\n').Last(l => l.StartsWith('{'));
            // Everything but the seconds the process took.
            return System.Text.RegularExpressions.Regex.Replace(line, "\"elapsedSeconds\":[0-9.Ee+-]+", "");
        }
        var a = Session();
        Assert.Contains("\"problem\":null", a);
        Assert.Equal(a, Session());
    }
}

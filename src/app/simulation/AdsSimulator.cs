/*
 * Two sides of one protocol live here: the parent's Run starts child processes of this same
 * program, and each child's RunSession plays one session and writes its figures as JSON. The
 * parent gives session i the seed options.Seed + i, keeps the results in index order and reduces
 * them to averages, shares and a median. Figures go to standard output, while progress and
 * failures go to standard error, so a script can read the former alone. A failed session travels
 * as figures with Problem set and is left out of the ads averages.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace BuildSite.App.Simulation;

/// <summary>
/// <c>--simulate-ads N</c>: runs N simulated sessions against the real orchestrator, back-ends and sandbox networks,
/// each in a child process, as many at once as there are cores (or <c>--jobs</c>), and prints what a remote-config
/// change would do to the ads as "name: value unit" lines.
/// </summary>
public static class AdsSimulator
{
    /// <summary>
    /// The parent puts this before the seed on the child's command line, so the option parsing must
    /// know the same text.
    /// </summary>
    public const string SessionOption = "--simulate-ads-session";

    public static int Run(BuildSite.Platform.LaunchOptions options)
    {
        var sessions = options.SimulateAds!.Value;
        // Zero or a negative Jobs means one process per core; the clamp then holds it to 1 to 256.
        var jobs = Math.Clamp(options.Jobs > 0 ? options.Jobs : Environment.ProcessorCount, 1, 256);
        var results = new SessionFigures[sessions];
        var done = 0;
        var progress = !Console.IsErrorRedirected;
        var watch = Stopwatch.StartNew();
        var baseSeed = options.Seed;
        Parallel.For(0, sessions, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            // Each iteration writes only its own slot, so the array needs no lock; the lock below
            // only keeps two threads from drawing at once.
            results[i] = RunChild(options, baseSeed + i);
            var n = Interlocked.Increment(ref done);
            if (progress) lock (results) DrawProgress(n, sessions, watch.Elapsed);
        });
        watch.Stop();
        if (progress) Console.Error.WriteLine();

        var good = results.Where(r => r.Problem is null).ToList();
        var failed = results.Where(r => r.Problem is not null).ToList();
        if (failed.Count > 0) Console.Error.WriteLine($"simulate: {failed.Count} of {sessions} sessions failed; the first: seed {failed[0].Seed}: {failed[0].Problem}");
        // Average throws on an empty sequence, so this return must stay ahead of the figures.
        if (good.Count == 0) return ExitCodes.Fatal;

        Print("ads.sessions", good.Count, "sessions");
        Print("ads.interstitials_per_session", good.Average(r => r.Interstitials), "ads");
        Print("ads.rewarded_per_session", good.Average(r => r.Rewarded), "ads");
        Print("ads.rewarded_earned_per_session", good.Average(r => r.RewardedEarned), "ads");
        Print("ads.app_open_per_session", good.Average(r => r.AppOpen), "ads");
        Print("ads.banner_seconds_per_session", good.Average(r => r.BannerSeconds), "s");
        Print("ads.revenue_per_session", good.Average(r => (double)r.RevenueMicros), "micro-units");
        // Gaps of all good sessions are pooled, so a session with many interstitials weighs more.
        // Median needs them sorted, and with no gaps the figure is printed as NaN.
        var gaps = good.SelectMany(r => r.InterstitialGaps).Order().ToArray();
        Print("ads.interstitial_gap_median", gaps.Length == 0 ? double.NaN : Median(gaps), "s");
        Print("ads.levels_per_session", good.Average(r => r.LevelsPlayed), "levels");
        Print("ads.session_seconds", good.Average(r => r.SessionSeconds), "s");
        var requests = good.Sum(r => r.InterstitialRequests);
        Print("ads.interstitial_requests_per_session", (double)requests / good.Count, "requests");
        foreach (var rule in good.SelectMany(r => r.DroppedBy.Keys).Distinct().Order(StringComparer.Ordinal))
        {
            // A session in which the rule dropped nothing may lack the key and counts as 0.
            var dropped = good.Sum(r => r.DroppedBy.GetValueOrDefault(rule));
            Print($"ads.interstitial_dropped_share.{Slug(rule)}", requests == 0 ? 0 : (double)dropped / requests, "share");
        }
        // One core: how fast one session process runs alone; all cores: what this run got with its jobs.
        var perSession = results.Average(r => r.ElapsedSeconds);
        Print("ads.sessions_per_minute_one_core", 60.0 / perSession, "sessions/min");
        Print("ads.sessions_per_minute_all_cores", sessions / watch.Elapsed.TotalMinutes, "sessions/min");
        Print("ads.jobs", jobs, "processes");
        // One failed session is enough for a failing exit code, even though the figures of the
        // good ones were printed.
        return failed.Count == 0 ? ExitCodes.Clean : ExitCodes.Fatal;
    }

    /// <summary>The child's side: one session, its figures as one JSON line on standard output.</summary>
    public static int RunSession(BuildSite.Platform.LaunchOptions options)
    {
        var figures = SimulatedSession.Run(options, options.SimulateAdsSession!.Value);
        // Written even when the session had a problem, since the parent takes the reason from this
        // line and not from the exit code.
        Console.Out.WriteLine(JsonSerializer.Serialize(figures, SessionFiguresJson.Default.SessionFigures));
        return figures.Problem is null ? ExitCodes.Clean : ExitCodes.Fatal;
    }

    /// <summary>
    /// Start and JSON failures come back as figures with Problem set, because an exception leaving
    /// the loop body would end the whole Parallel.For.
    /// </summary>
    private static SessionFigures RunChild(BuildSite.Platform.LaunchOptions options, int seed)
    {
        var (program, leading) = Self();
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in leading) start.ArgumentList.Add(a);
        start.ArgumentList.Add(SessionOption);
        start.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add("--assets");
        start.ArgumentList.Add(options.AssetsFolder);
        if (options.RemoteConfig is { } remote) { start.ArgumentList.Add("--remote-config"); start.ArgumentList.Add(remote); }
        if (options.AdsConfig is { } adsConfig) { start.ArgumentList.Add("--ads-config"); start.ArgumentList.Add(adsConfig); }
        if (options.Scene is { } scene) { start.ArgumentList.Add("--scene"); start.ArgumentList.Add(scene); }
        try
        {
            using var process = Process.Start(start)!;
            // Standard error is drained while standard output is read; otherwise a child filling
            // that pipe would block and both processes would wait forever.
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            // Other output may precede the figures, so the last line opening with a brace is
            // taken.
            var line = output.Split('\n').LastOrDefault(l => l.StartsWith('{'));
            if (line is not null && JsonSerializer.Deserialize(line, SessionFiguresJson.Default.SessionFigures) is { } figures) return figures;
            return new SessionFigures { Seed = seed, Problem = $"the session process exited {process.ExitCode} without figures: {Tail(errors.Result)}" };
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or JsonException)
        {
            return new SessionFigures { Seed = seed, Problem = e.Message };
        }
    }

    /// <summary>How to start this program again: the launcher beside it, or dotnet with its dll.</summary>
    private static (string Program, string[] Leading) Self()
    {
        var launcher = Path.Combine(AppContext.BaseDirectory, "buildsite");
        if (File.Exists(launcher)) return (launcher, []);
        // When dotnet is already the host, the same executable is used again; otherwise it is
        // looked up by name.
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        return (dotnet, [Path.Combine(AppContext.BaseDirectory, "buildsite.dll")]);
    }

    private static string Tail(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return string.Join(" | ", lines.TakeLast(3));
    }

    private static void DrawProgress(int done, int total, TimeSpan elapsed)
    {
        const int width = 30;
        // With 10 of 40 done, 30 * 10 / 40 = 7.5 rounds to 8, giving 8 marks and 22 dots.
        var filled = (int)Math.Round(width * (double)done / total);
        var rate = done / Math.Max(elapsed.TotalMinutes, 1e-9);
        Console.Error.Write($"\rsimulating [{new string('#', filled)}{new string('.', width - filled)}] {done}/{total} sessions, {rate:0} a minute ");
    }

    private static string Slug(string rule)
    {
        // "Min gap (s)" becomes "min_gap__s_" here, and dropping the empty pieces below makes it
        // "min_gap_s".
        var chars = rule.ToLowerInvariant().Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray();
        return string.Join('_', new string(chars).Split('_', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// The input must be sorted and not empty. An even count averages the middle two: 10, 20, 40,
    /// 90 gives 30.
    /// </summary>
    private static double Median(double[] sorted) =>
        sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;

    /// <summary>
    /// The invariant culture keeps the decimal point a dot on every machine; at most three decimals
    /// are shown, so 0.0004 prints as 0.
    /// </summary>
    private static void Print(string name, double value, string unit) =>
        Console.Out.WriteLine($"{name}: {value.ToString("0.###", CultureInfo.InvariantCulture)} {unit}");
}

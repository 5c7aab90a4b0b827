using System.Diagnostics;
using System.Globalization;

namespace BuildSite.Bench;

/// <summary>
/// How often a recorded whole run plays back to the same digest: each round records a run in a fresh data folder
/// and plays the recording back, both as their own processes. Two kinds of run: "whole" (the terms, the consent
/// flow, the splash and its app-open ad, the main menu: <c>--headless --accept-terms --frames 1000</c>) and "bot"
/// (the automatic player's whole game, every level). Options: --runs N (default 20), --kind whole|bot|both
/// (default both), --load K (K busy threads keep the machine's cores loaded meanwhile, default 0).
/// A playback that went another way is named on stderr with its folder, which is then kept.
/// </summary>
public sealed class ReplayBenchmark : IBenchmark
{
    public string Name => "replay";

    public void Run(string[] args)
    {
        var runs = 20;
        var kind = "both";
        var load = 0;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--kind" && i + 1 < args.Length) kind = args[++i];
            else if (args[i] == "--load" && i + 1 < args.Length) load = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        var game = Path.Combine(AppContext.BaseDirectory, "buildsite");
        using var stop = new CancellationTokenSource();
        var busy = Enumerable.Range(0, load).Select(_ => new Thread(() => { while (!stop.IsCancellationRequested) Thread.SpinWait(1000); }) { IsBackground = true }).ToList();
        busy.ForEach(t => t.Start());
        try
        {
            if (kind is "whole" or "both") Measure("whole", game, runs, ["--headless", "--accept-terms", "--frames", "1000"]);
            if (kind is "bot" or "both") Measure("bot", game, runs, ["--headless", "--bot"]);
        }
        finally { stop.Cancel(); }
        Figures.Print("replay.load_threads", load, "threads");
    }

    private static void Measure(string kind, string game, int runs, string[] recordArgs)
    {
        var matched = 0;
        var seconds = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var folder = Path.Combine(Path.GetTempPath(), $"buildsite-bench-replay-{kind}-{Guid.NewGuid():N}");
            var recording = Path.Combine(folder, "run.rec");
            var watch = Stopwatch.StartNew();
            var recorded = Capture(game, [.. recordArgs, "--seed", i.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(folder, "data"), "--record", recording]);
            var played = Capture(game, ["--replay", recording]);
            seconds[i] = watch.Elapsed.TotalSeconds;
            if (played.Code == 0 && played.Output.Contains("replay: the playback matches the recording", StringComparison.Ordinal))
            {
                matched++;
                Directory.Delete(folder, recursive: true);
                continue;
            }
            File.WriteAllText(Path.Combine(folder, "recorded.log"), recorded.Output);
            File.WriteAllText(Path.Combine(folder, "played.log"), played.Output);
            var why = played.Output.Split('\n').FirstOrDefault(l => l.StartsWith("replay: ", StringComparison.Ordinal) && l.Contains("does not match", StringComparison.Ordinal));
            Console.Error.WriteLine($"replay {kind} {i + 1}: exit {played.Code}: {why ?? "(no verdict)"} (kept in {folder})");
        }
        Figures.Print($"replay.{kind}.matched", matched, $"of {runs}");
        Figures.Print($"replay.{kind}.round_median_s", Figures.Median(seconds), "s");
    }

    private static (int Code, string Output) Capture(string file, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + error.Result);
    }
}

using System.Diagnostics;
using System.Globalization;

namespace BuildSite.Bench;

/// <summary>
/// How often a recorded whole run plays back to the same digest: each round records a run in a fresh data folder
/// and plays the recording back, both as their own processes. Two kinds of run: "whole" (the terms, the consent
/// flow, the splash and its app-open ad, the main menu: <c>--headless --accept-terms --frames 1000</c>) and "bot"
/// (the automatic player's whole game, every level); and, asked for by name since it needs a display and runs at
/// the window's pace, "window" (the automatic player in the window for 3000 frames: the terms, the consent form,
/// the menus and the first level, played back headless with no display). Options: --runs N (default 20),
/// --kind whole|bot|both|window (default both: whole and bot), --load K (K busy threads keep the machine's cores
/// loaded meanwhile, default 0).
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
            if (kind is "window")
            {
                if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                    Console.Error.WriteLine("replay window: no display (DISPLAY and WAYLAND_DISPLAY are unset), so no windowed run can be recorded");
                else Measure("window", game, runs, ["--bot", "--frames", "3000"]);
            }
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
            var recorded = Processes.Capture(game, [.. recordArgs, "--seed", i.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(folder, "data"), "--record", recording]);
            // The playback runs with no display at all, as on a build machine.
            var played = Processes.Capture(game, ["--replay", recording], withoutDisplay: true);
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
}

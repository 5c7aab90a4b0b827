using System.Diagnostics;
using BuildSite.App;
using BuildSite.Engine;
using BuildSite.Game;
using BuildSite.Game.Autoplay;
using BuildSite.Platform;

namespace BuildSite.Bench;

/// <summary>
/// The gameplay scene at each level, headless, with the level's driver playing it: how long the scene takes to
/// load and switch its level on, how long a frame of play takes (median and 99th percentile, µs) and how much a
/// frame allocates, on every thread (work a frame hands to the solver's or the services' threads counts too). The
/// figures without a level in their name are the worst level's.
/// Options: --frames N (default 600 timed frames of play per level).
/// </summary>
public sealed class GameplayBenchmark : IBenchmark
{
    public string Name => "gameplay";

    public void Run(string[] args)
    {
        var frames = 600;
        for (var i = 0; i < args.Length; i++)
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
        Log.MinimumLevel = LogLevel.Warning;
        Log.SetConsoleEnabled(false);

        // One untimed pass so the timed one sees compiled code.
        for (var level = 0; level < LevelDrivers.Count; level++) Play(level, frames);

        double load = 0, median = 0, p99 = 0, allocated = 0;
        for (var level = 0; level < LevelDrivers.Count; level++)
        {
            var r = Play(level, frames);
            var n = $"gameplay.level{level + 1}";
            Figures.Print(n + ".load_ms", r.LoadMs, "ms");
            Figures.Print(n + ".frame_median", r.Median, "us");
            Figures.Print(n + ".frame_p99", r.P99, "us");
            Figures.Print(n + ".allocated_per_frame", r.Allocated, "B");
            load = Math.Max(load, r.LoadMs);
            median = Math.Max(median, r.Median);
            p99 = Math.Max(p99, r.P99);
            allocated = Math.Max(allocated, r.Allocated);
        }
        Figures.Print("gameplay.load_ms", load, "ms");
        Figures.Print("gameplay.frame_median", median, "us");
        Figures.Print("gameplay.frame_p99", p99, "us");
        Figures.Print("gameplay.allocated_per_frame", allocated, "B");
    }

    private readonly record struct Result(double LoadMs, double Median, double P99, double Allocated);

    private static Result Play(int level, int frames)
    {
        var root = Path.Combine(Path.GetTempPath(), "buildsite-bench-gameplay-" + Guid.NewGuid().ToString("N"));
        // A new world starts with its own game state: nothing of the level before is left to reset.
        var runner = new HeadlessRunner(new MemoryPreferences(), AssetsFolder.Locate());
        try
        {
            var options = new LaunchOptions { Headless = true, AssetsFolder = runner.Source.AssetsFolder };
            runner.World.SetService(AppPaths.Under(root).Ensure());
            runner.World.SetService(options);
            Wiring.Install(runner.World, options);
            GameConstants.currentLevel = level;

            // Loading: the scene built, its level switched on and the walkable area baked (the first physics step).
            var watch = Stopwatch.StartNew();
            runner.LoadScene("GamePLAY");
            runner.Frame();
            runner.Frame();
            var loadMs = watch.Elapsed.TotalMilliseconds;

            var driver = LevelDrivers.For(level);
            driver.Attach(runner.World, runner.Input);
            for (var i = 0; i < 2000 && UINController.instance?.ObjectivePanel is { ActiveSelf: true }; i++)
            {
                driver.Update();
                runner.Frame();
            }

            var times = new List<double>(frames);
            // Loading leaves garbage from this level and the ones before it. Collected now, with the clean-up the
            // runtime does after a full collection on its finalizer thread (trimming its array pools), so that
            // neither lands in a timed frame at random and the frames show only what play itself allocates.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long bytes = 0;
            for (var i = 0; i < frames && UINController.instance?.Outcome == LevelOutcome.None; i++)
            {
                driver.Update();
                var before = GC.GetTotalAllocatedBytes(precise: true);
                var t = Stopwatch.GetTimestamp();
                runner.Frame();
                var elapsed = Stopwatch.GetElapsedTime(t);
                bytes += GC.GetTotalAllocatedBytes(precise: true) - before;
                times.Add(elapsed.TotalMicroseconds);
            }
            var samples = times.ToArray();
            return new Result(loadMs, Figures.Median(samples), Figures.Percentile(samples, 99), samples.Length == 0 ? 0 : (double)bytes / samples.Length);
        }
        finally
        {
            runner.World.Quit();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }
}

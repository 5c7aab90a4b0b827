using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace BuildSite.Bench;

/// <summary>
/// How fast the ad-policy simulator runs, and that it gives the same sessions whatever the number of jobs: the
/// same seeds run as <c>buildsite --simulate-ads N --jobs 1</c> (one thread) and then with one job per core (a
/// thread each, in the one process), each timed by its whole process's wall time (start, every session, the
/// summary), and the two runs' session lines compared.
/// Options: --sessions N (default 1000), --seed S (default 1), --jobs J (the all-cores run's jobs, default one per
/// core), --published DIR (the game of a `dotnet publish src/app -c Release` folder, compiled ahead of time as
/// installed; default the game built beside this benchmark). The goals: 1,000 sessions a minute on one core, 10,000 on all cores; the machine's load average is
/// printed too, since other work on the machine takes its share of the cores.
/// </summary>
public sealed class SimulateBenchmark : IBenchmark
{
    public const double OneCoreGoal = 1_000;
    public const double AllCoresGoal = 10_000;

    public string Name => "simulate";

    public void Run(string[] args)
    {
        var sessions = 1000;
        var seed = 1;
        var jobs = Environment.ProcessorCount;
        var game = Path.Combine(AppContext.BaseDirectory, "buildsite");
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--sessions" && i + 1 < args.Length) sessions = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--seed" && i + 1 < args.Length) seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--jobs" && i + 1 < args.Length) jobs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--published" && i + 1 < args.Length) game = Path.Combine(args[++i], "buildsite");
        }
        var folder = Path.Combine(Path.GetTempPath(), $"buildsite-bench-simulate-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            Figures.Print("simulate.load_average", LoadAverage(), "runnable threads (1 min)");
            var one = Measure(game, sessions, seed, 1, Path.Combine(folder, "one.jsonl"));
            Figures.Print("simulate.sessions_per_minute_one_core", one.PerMinute, $"sessions/min (goal {OneCoreGoal:0}; --jobs 1, wall time)");
            var all = Measure(game, sessions, seed, jobs, Path.Combine(folder, "all.jsonl"));
            Figures.Print("simulate.sessions_per_minute_all_cores", all.PerMinute, $"sessions/min (goal {AllCoresGoal:0}; --jobs {jobs}, wall time)");
            Figures.Print("simulate.all_cores_over_one", all.PerMinute / one.PerMinute, $"x (--jobs {jobs} against --jobs 1)");
            Figures.Print("simulate.load_average_after", LoadAverage(), "runnable threads (1 min)");
            var (same, total) = Compare(one.Lines, all.Lines);
            Figures.Print("simulate.same_sessions", same, $"of {total} (--jobs 1 against --jobs {jobs})");
            if (same != total) Console.Error.WriteLine($"simulate: the runs' sessions differ; both kept in {folder}");
            else Directory.Delete(folder, recursive: true);
        }
        catch
        {
            Console.Error.WriteLine($"simulate: the runs are kept in {folder}");
            throw;
        }
    }

    private static (double PerMinute, List<string> Lines) Measure(string game, int sessions, int seed, int jobs, string outFile)
    {
        var watch = Stopwatch.StartNew();
        var (code, output) = Processes.Capture(game, ["--simulate-ads", sessions.ToString(CultureInfo.InvariantCulture),
            "--seed", seed.ToString(CultureInfo.InvariantCulture), "--jobs", jobs.ToString(CultureInfo.InvariantCulture), "--out", outFile]);
        watch.Stop();
        if (code != 0) Console.Error.WriteLine($"simulate --jobs {jobs}: exit {code}: {output.Split('\n').FirstOrDefault(l => l.StartsWith("simulate:", StringComparison.Ordinal) && l.Contains("failed", StringComparison.Ordinal))}");
        var lines = File.Exists(outFile) ? File.ReadAllLines(outFile).ToList() : [];
        return (sessions / watch.Elapsed.TotalMinutes, lines);
    }

    private static (int Same, int Total) Compare(List<string> a, List<string> b)
    {
        static string Session(string line) => Regex.Replace(line, "\"elapsedSeconds\":[0-9.Ee+-]+,?", "");
        var same = a.Zip(b).Count(p => Session(p.First) == Session(p.Second));
        return (same, Math.Max(a.Count, b.Count));
    }

    private static double LoadAverage()
    {
        try { return double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return double.NaN; }
    }
}

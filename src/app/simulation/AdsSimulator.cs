using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using BuildSite.Platform;

namespace BuildSite.App.Simulation;

/// <summary>
/// <c>--simulate-ads N</c>: runs N simulated sessions against the real orchestrator, back-ends and sandbox
/// networks, as many at once as there are cores (or <c>--jobs</c>), each on a thread of this process, and prints
/// what the remote config does to the ads as "name: mean unit (spread)" lines; with <c>--compare</c> the same seeds
/// under two configs side by side.
/// <c>--shard</c> runs a share of the seeds, <c>--out</c> keeps every session's line, and <c>--merge</c> reads
/// such lines back into the same summary as one run.
/// </summary>
public static class AdsSimulator
{
    /// <summary>
    /// The parent puts this before the seed on the child's command line, so the option parsing must
    /// know the same text.
    /// </summary>
    public const string SessionOption = "--simulate-ads-session";

    public static int Run(LaunchOptions options)
    {
        SimulatorRuntime.Ensure();
        PlayerModel model;
        try
        {
            model = PlayerModel.Load(options.AssetsFolder);
            foreach (var file in options.Compare ?? [])
                if (!File.Exists(file)) throw new UsageException($"--compare: there is no remote-config file \"{file}\"", showUsage: false);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("buildsite: " + e.Problem);
            return ExitCodes.Usage;
        }
        var requests = Requests(options);
        var jobs = Math.Clamp(options.Jobs > 0 ? options.Jobs : Environment.ProcessorCount, 1, 256);
        var progress = new SimulationProgress(Console.Error, requests.Count);
        var watch = Stopwatch.StartNew();
        var assets = new SessionAssets(options.AssetsFolder, model);
        SessionFigures[] results;
        using (SimulatedSession.QuietConsole()) results = SessionPool.Run(requests, jobs, r => SimulatedSession.Run(assets, r), progress.Done);
        watch.Stop();
        progress.End();

        if (options.Out is { } outFile && !WriteLines(outFile, results)) return ExitCodes.Fatal;
        var code = Summarise(Console.Out, Console.Error, results, options.Report);
        // Every session run counts, under each config of a comparison.
        Print(Console.Out, "ads.sessions_per_minute", results.Length / watch.Elapsed.TotalMinutes, $"sessions/min ({jobs} {(jobs == 1 ? "job" : "jobs")}, wall time)");
        Print(Console.Out, "ads.jobs", jobs, jobs == 1 ? "thread of this process" : "threads of this process");
        return code;
    }

    /// <summary><c>--merge</c>: the sessions of the files as one run's.</summary>
    public static int Merge(LaunchOptions options)
    {
        var results = new List<SessionFigures>();
        foreach (var file in options.Merge!)
        {
            try { results.AddRange(ReadLines(file)); }
            catch (UsageException e)
            {
                Console.Error.WriteLine("buildsite: " + e.Problem);
                return ExitCodes.Usage;
            }
        }
        var twice = results.GroupBy(r => (r.Seed, r.Config)).FirstOrDefault(g => g.Count() > 1);
        if (twice is not null)
        {
            Console.Error.WriteLine($"buildsite: --merge: seed {twice.Key.Seed} under config {twice.Key.Config} is in the files more than once (the same shard given twice?)");
            return ExitCodes.Usage;
        }
        return Summarise(Console.Out, Console.Error, results, options.Report);
    }

    /// <summary><see cref="SessionOption"/>: one session alone in this process, its figures as one JSON line on standard output.</summary>
    public static int RunSession(LaunchOptions options)
    {
        using var quiet = SimulatedSession.QuietConsole();
        var figures = SimulatedSession.Run(new SessionAssets(options.AssetsFolder, PlayerModel.Load(options.AssetsFolder)),
            new SessionRequest { Seed = options.SimulateAdsSession!.Value, RemoteConfig = options.RemoteConfig, AdsConfig = options.AdsConfig });
        Console.Out.WriteLine(JsonSerializer.Serialize(figures, SessionFiguresJson.Default.SessionFigures));
        return figures.Problem is null ? ExitCodes.Clean : ExitCodes.Fatal;
    }

    /// <summary>
    /// The run's requests: seeds from <c>--seed</c> on, the shard's share of them, each under every config. The
    /// first seed of the run is its sample session, whose timeline is kept.
    /// </summary>
    public static List<SessionRequest> Requests(LaunchOptions options)
    {
        var configs = options.Compare is { } pair
            ? new[] { ("A", (string?)Path.GetFullPath(pair[0])), ("B", (string?)Path.GetFullPath(pair[1])) }
            : [("A", options.RemoteConfig)];
        var (index, count) = options.Shard ?? (0, 1);
        var list = new List<SessionRequest>();
        for (var i = index; i < options.SimulateAds!.Value; i += count)
            foreach (var (name, remote) in configs)
                list.Add(new SessionRequest
                {
                    Seed = unchecked(options.Seed + i), Config = name, RemoteConfig = remote, AdsConfig = options.AdsConfig, KeepTimeline = i == 0,
                });
        return list;
    }

    /// <summary>Prints the summary (or the comparison, with two configs) and writes the report; the exit code says whether every session ran.</summary>
    public static int Summarise(TextWriter output, TextWriter errors, IReadOnlyCollection<SessionFigures> all, string? reportFolder)
    {
        var sorted = all.OrderBy(r => r.Config, StringComparer.Ordinal).ThenBy(r => r.Seed).ToList();
        var failed = sorted.Where(r => r.Problem is not null).ToList();
        var good = sorted.Where(r => r.Problem is null).ToList();
        if (failed.Count > 0) errors.WriteLine($"simulate: {failed.Count} of {sorted.Count} sessions failed; the first: seed {failed[0].Seed}: {failed[0].Problem}");
        if (good.Count == 0) return ExitCodes.Fatal;
        var a = good.Where(r => r.Config == "A").ToList();
        var b = good.Where(r => r.Config == "B").ToList();
        var measures = SessionMeasures.For(good);
        if (b.Count == 0) WriteSummary(output, a, measures);
        else WriteComparison(output, a, b, measures);
        if (reportFolder is not null)
        {
            try
            {
                var page = SimulationReport.Write(reportFolder, a, b, measures);
                output.WriteLine($"simulate: the report is {page}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"buildsite: --report: {reportFolder} can't be written: {e.Message}");
                return ExitCodes.Fatal;
            }
        }
        return failed.Count == 0 ? ExitCodes.Clean : ExitCodes.Fatal;
    }

    private static void WriteSummary(TextWriter output, List<SessionFigures> sessions, IReadOnlyList<SessionMeasure> measures)
    {
        Print(output, "ads.sessions", sessions.Count, "sessions");
        foreach (var m in measures)
        {
            var s = Spread.Of(sessions.Select(m.Read));
            if (s.Count == 0) continue;
            output.WriteLine($"{m.Name}: {N(s.Mean)} {m.Unit} (p10 {N(s.P10)}, p50 {N(s.P50)}, p90 {N(s.P90)}; 95% CI {N(s.Low)} to {N(s.High)}; {s.Count} sessions)");
        }
    }

    /// <summary>Per figure A, B and the paired difference B − A over the seeds both ran, with its interval.</summary>
    private static void WriteComparison(TextWriter output, List<SessionFigures> a, List<SessionFigures> b, IReadOnlyList<SessionMeasure> measures)
    {
        var bySeed = b.ToDictionary(s => s.Seed);
        var pairs = a.Where(s => bySeed.ContainsKey(s.Seed)).Select(s => (A: s, B: bySeed[s.Seed])).ToList();
        Print(output, "ads.sessions", pairs.Count, "seeds under both configs");
        foreach (var m in measures)
        {
            var va = pairs.Select(p => m.Read(p.A)).ToArray();
            var vb = pairs.Select(p => m.Read(p.B)).ToArray();
            var d = Spread.Of(va.Zip(vb, (x, y) => double.IsFinite(x) && double.IsFinite(y) ? y - x : double.NaN));
            if (d.Count == 0) continue;
            var (sa, sb) = (Spread.Of(va), Spread.Of(vb));
            var verdict = d.Count < 2 ? "too few seeds to tell" : d.ClearOfZero ? "clear of zero" : "not clear of zero";
            output.WriteLine($"{m.Name}: A {N(sa.Mean)}, B {N(sb.Mean)} {m.Unit}; B-A {Signed(d.Mean)} (95% CI {Signed(d.Low)} to {Signed(d.High)}; {d.Count} seeds): {verdict}");
        }
    }

    private static string N(double v) => double.IsFinite(v) ? v.ToString("0.###", CultureInfo.InvariantCulture) : "n/a";
    private static string Signed(double v) => double.IsFinite(v) && v > 0 ? "+" + N(v) : N(v);

    private static void Print(TextWriter output, string name, double value, string unit) => output.WriteLine($"{name}: {N(value)} {unit}");

    private static bool WriteLines(string path, IEnumerable<SessionFigures> results)
    {
        var text = new StringBuilder();
        foreach (var r in results) text.Append(JsonSerializer.Serialize(r, SessionFiguresJson.Default.SessionFigures)).Append('\n');
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { } folder) Directory.CreateDirectory(folder);
            AtomicFile.WriteAllText(full, text.ToString());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"buildsite: --out: {path} can't be written: {e.Message}");
            return false;
        }
    }

    /// <summary>The sessions of an <c>--out</c> file; one that can't be read is a <see cref="UsageException"/> naming the file and line.</summary>
    public static List<SessionFigures> ReadLines(string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--merge: {path} can't be read: {e.Message}", showUsage: false);
        }
        var list = new List<SessionFigures>();
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            SessionFigures? figures;
            try { figures = JsonSerializer.Deserialize(lines[i], SessionFiguresJson.Default.SessionFigures); }
            catch (JsonException e) { throw new UsageException($"--merge: {path}: line {i + 1}: not a session's figures: {e.Message}", showUsage: false); }
            if (figures is null || figures.Config is not ("A" or "B"))
                throw new UsageException($"--merge: {path}: line {i + 1}: not a session's figures", showUsage: false);
            list.Add(figures);
        }
        return list;
    }
}

/// <summary>
/// The run's progress on standard error: sessions done, the rate and the time left. On a terminal one line
/// rewritten in place; otherwise (a log, a pipe) a line every few seconds.
/// </summary>
public sealed class SimulationProgress(TextWriter errors, int total)
{
    private static readonly TimeSpan Every = TimeSpan.FromSeconds(2);
    private readonly bool _terminal = !Console.IsErrorRedirected;
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly Lock _lock = new();
    private TimeSpan _last = TimeSpan.Zero;
    private int _done;

    public void Done(int done)
    {
        lock (_lock)
        {
            _done = Math.Max(_done, done);
            var now = _watch.Elapsed;
            var due = _terminal ? TimeSpan.FromMilliseconds(100) : Every;
            if (done < total && now - _last < due) return;
            _last = now;
            var line = Line(_done, total, now);
            if (_terminal) errors.Write("\r" + line + "   ");
            else errors.WriteLine(line);
        }
    }

    public void End()
    {
        if (_terminal && _done > 0) errors.WriteLine();
    }

    public static string Line(int done, int total, TimeSpan elapsed)
    {
        var perMinute = done / Math.Max(elapsed.TotalMinutes, 1e-9);
        var left = perMinute > 0 ? TimeSpan.FromMinutes((total - done) / perMinute) : TimeSpan.Zero;
        return string.Create(CultureInfo.InvariantCulture, $"simulate: {done} of {total} sessions, {perMinute:0} a minute, {left.TotalSeconds:0} s left");
    }
}

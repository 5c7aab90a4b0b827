using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace BuildSite.Bench;

/// <summary>
/// The soak: the game in its own process, headless, with the automatic player playing it over and over
/// (<c>--bot --loop</c>) for a number of minutes, then stopped as a desktop session ends it. Figures: the
/// exceptions the game logged, its resident memory after the warm-up (the first whole game and a tenth of the
/// run, whichever ends later) and at the end, each the median of ten samples half a second apart so one
/// collection's swing does not decide them, the highest seen, and the levels completed and failed.
/// Options: --minutes M (default 60), --seed N (default 1), --game PATH (the buildsite launcher; default the one
/// built next to this benchmark).
/// Goals: 0 exceptions, the end within 10 % of the start, at most 150 MB.
/// </summary>
public sealed partial class SoakBenchmark : IBenchmark
{
    public string Name => "soak";

    public void Run(string[] args)
    {
        var minutes = 60.0;
        var seed = 1;
        var game = Path.Combine(AppContext.BaseDirectory, "buildsite");
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--minutes" && i + 1 < args.Length) minutes = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--seed" && i + 1 < args.Length) seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--game" && i + 1 < args.Length) game = Path.GetFullPath(args[++i]);
            else throw new ArgumentException($"unknown option {args[i]}; expected --minutes M, --seed N or --game PATH");
        }
        var data = Path.Combine(Path.GetTempPath(), $"buildsite-bench-soak-{Environment.ProcessId}");
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);

        var start = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--headless", "--bot", "--loop", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", data })
            start.ArgumentList.Add(a);
        var lines = new ConcurrentQueue<string>();
        var exceptions = 0;
        var levels = 0;
        var failed = 0;
        var games = 0;
        using var process = Process.Start(start)!;
        void Read(string? line)
        {
            if (line is null) return;
            if (line.StartsWith("bot.level ", StringComparison.Ordinal))
            {
                if (line.Contains(": completed in ", StringComparison.Ordinal)) Interlocked.Increment(ref levels);
                else if (line.Contains(": failed: ", StringComparison.Ordinal)) Interlocked.Increment(ref failed);
            }
            else if (line.StartsWith("bot.pass ", StringComparison.Ordinal)) Interlocked.Increment(ref games);
            else if (line.Contains("[error]", StringComparison.Ordinal) && line.Contains("Exception", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref exceptions);
                lines.Enqueue(line);
            }
        }
        process.OutputDataReceived += (_, e) => Read(e.Data);
        process.ErrorDataReceived += (_, e) => Read(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var watch = Stopwatch.StartNew();
        var end = TimeSpan.FromMinutes(minutes);
        double? startMb = null;
        var maxMb = 0.0;
        var recent = new Queue<double>();
        var warmUp = TimeSpan.FromMinutes(minutes / 10);
        var nextReport = TimeSpan.FromMinutes(1);
        var progress = !Console.IsOutputRedirected;
        while (watch.Elapsed < end && !process.HasExited)
        {
            Thread.Sleep(500);
            if (Rss(process.Id) is not { } mb) continue;
            maxMb = Math.Max(maxMb, mb);
            recent.Enqueue(mb);
            if (recent.Count > 10) recent.Dequeue();
            // After the warm-up: the first whole game has loaded every scene and level once.
            if (startMb is null && Volatile.Read(ref games) >= 1 && watch.Elapsed >= warmUp && recent.Count == 10)
                startMb = Figures.Median([.. recent]);
            if (watch.Elapsed >= nextReport)
            {
                nextReport += TimeSpan.FromMinutes(1);
                if (progress)
                    Console.Error.WriteLine($"soak: {watch.Elapsed.TotalMinutes:0} of {minutes:0.#} min, {Volatile.Read(ref levels)} levels, {mb:0} MB");
            }
        }
        var exited = process.HasExited;
        if (!exited)
        {
            kill(process.Id, 15);
            if (!process.WaitForExit(TimeSpan.FromSeconds(60))) process.Kill(entireProcessTree: true);
        }
        process.WaitForExit();

        Figures.Print("soak.minutes", watch.Elapsed.TotalMinutes, "min");
        Figures.Print("soak.exceptions", exceptions, "count");
        Figures.Print("soak.rss_start_mb", startMb ?? double.NaN, "MB");
        Figures.Print("soak.rss_end_mb", recent.Count > 0 ? Figures.Median([.. recent]) : double.NaN, "MB");
        Figures.Print("soak.rss_max_mb", maxMb, "MB");
        Figures.Print("soak.levels_completed", levels, "count");
        Figures.Print("soak.levels_failed", failed, "count");
        Figures.Print("soak.games", games, "count");
        Figures.Print("soak.exit_code", process.ExitCode, "code");
        if (exited) Console.Error.WriteLine($"soak: the game stopped by itself after {watch.Elapsed.TotalMinutes:0.0} min");
        foreach (var line in lines.Take(5)) Console.Error.WriteLine("soak: " + line);
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    /// <summary>The process's resident memory in MB, from /proc; null once it is gone.</summary>
    private static double? Rss(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);
}

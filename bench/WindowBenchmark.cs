using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using BuildSite.App.Bot;
using BuildSite.Engine.Window;

namespace BuildSite.Bench;

/// <summary>
/// Memory in the window: the published game started at each level in the real window for a few hundred frames, and
/// a bare Raylib-cs program drawing as many objects as the level's last frame drew for as many frames, in turns in
/// one run; the peak resident memory of each (sampled every 20 ms). The figures without a level in their name are
/// the worst level's. Needs a display (Xvfb). Options: --frames N (default 400), --published DIR.
/// </summary>
public sealed partial class WindowBenchmark : IBenchmark
{
    public string Name => "window";

    public void Run(string[] args)
    {
        var frames = 400;
        string? published = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--published" && i + 1 < args.Length) published = args[++i];
        }
        if (!WindowHost.HasDisplay())
        {
            Console.Error.WriteLine("window: needs a display (run under Xvfb: xvfb-run -s '-screen 0 1280x720x24' ...)");
            return;
        }
        var work = Directory.CreateTempSubdirectory("buildsite-bench-window-").FullName;
        try
        {
            published ??= StartupBenchmark.Publish(work);
            var game = Path.Combine(published, "buildsite");
            var bare = BareWindow.Build(work);
            var data = Path.Combine(work, "data");
            Watch(game, ["--level", "0", "--frames", "30", "--data-dir", data]); // the first run's files
            double worstMb = 0, worstBare = 0, worstRatio = 0;
            for (var level = 0; level < LevelDrivers.Count; level++)
            {
                var (mb, output) = Watch(game, ["--level", level.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data]);
                var drew = LastFrameDrew().Match(output);
                var objects = drew.Success ? int.Parse(drew.Groups[1].Value, CultureInfo.InvariantCulture) : 200;
                var (bareMb, _) = Watch(bare, [objects.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture)]);
                var n = $"window.level{level + 1}";
                Figures.Print(n + ".objects", objects, "count");
                Figures.Print(n + ".rss_mb", mb, "MB");
                Figures.Print(n + ".bare_rss_mb", bareMb, "MB");
                Figures.Print(n + ".rss_ratio", mb / bareMb, "x");
                if (mb / bareMb > worstRatio) (worstMb, worstBare, worstRatio) = (mb, bareMb, mb / bareMb);
            }
            Figures.Print("window.rss_mb", worstMb, "MB");
            Figures.Print("window.bare_rss_mb", worstBare, "MB");
            Figures.Print("window.rss_ratio", worstRatio, "x");
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"window: could not remove {work}: {e.Message}"); }
        }
    }

    [GeneratedRegex(@"the last frame drew (\d+) objects")]
    private static partial Regex LastFrameDrew();

    /// <summary>Runs the program to its end, sampling its resident memory; the peak in MB and what it said.</summary>
    private static (double PeakMb, string Output) Watch(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        long peakKb = 0;
        var status = $"/proc/{process.Id}/status";
        while (!process.WaitForExit(20))
            peakKb = Math.Max(peakKb, ResidentKb(status));
        process.WaitForExit();
        return (peakKb / 1024.0, stdout.Result + stderr.Result);
    }

    private static long ResidentKb(string status)
    {
        try
        {
            foreach (var line in File.ReadLines(status))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException) { } // gone between two looks
        return 0;
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using BuildSite.App.Bot;
using BuildSite.Engine.Window;

namespace BuildSite.Bench;

/// <summary>
/// Memory in the window: the published game started at each level in the real window for a few hundred frames, and
/// a bare Raylib-cs program drawing as many objects as the level's last frame drew for as many frames, in turns in
/// one run; the peak resident memory of each (sampled every 20 ms), with its anonymous part (heaps, the driver's
/// buffers, compiled code) and its file-backed part (the program and its libraries) at that peak. The figures without
/// a level in their name are the worst level's; that level is started once more with shadows switched off in the
/// player's settings, to show what the shadow maps hold. Needs a display (Xvfb). Options: --frames N (default 400), --published DIR.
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
            Resident worst = default, worstBare = default;
            double worstRatio = 0;
            var worstLevel = 0;
            for (var level = 0; level < LevelDrivers.Count; level++)
            {
                var (peak, output) = Watch(game, ["--level", level.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data]);
                var drew = LastFrameDrew().Match(output);
                var objects = drew.Success ? int.Parse(drew.Groups[1].Value, CultureInfo.InvariantCulture) : 200;
                var (barePeak, _) = Watch(bare, [objects.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture)]);
                var n = $"window.level{level + 1}";
                Figures.Print(n + ".objects", objects, "count");
                Figures.Print(n + ".rss_mb", peak.Mb, "MB");
                Figures.Print(n + ".bare_rss_mb", barePeak.Mb, "MB");
                Figures.Print(n + ".rss_ratio", peak.Mb / barePeak.Mb, "x");
                if (peak.Mb / barePeak.Mb > worstRatio) (worst, worstBare, worstRatio, worstLevel) = (peak, barePeak, peak.Mb / barePeak.Mb, level);
            }
            var shadowless = Path.Combine(work, "data-shadows-off");
            var paths = BuildSite.Platform.AppPaths.Under(shadowless).Ensure();
            new BuildSite.Engine.Settings.SettingsFile(paths.Config(BuildSite.Engine.Settings.SettingsFile.FileName)).Save(new BuildSite.Platform.PlayerSettings { Shadows = false });
            Watch(game, ["--level", "0", "--frames", "30", "--data-dir", shadowless]); // its first run's files
            var (off, _) = Watch(game, ["--level", worstLevel.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", shadowless]);
            Figures.Print("window.rss_mb", worst.Mb, "MB");
            Figures.Print("window.rss_anon_mb", worst.AnonMb, "MB");
            Figures.Print("window.rss_file_mb", worst.FileMb, "MB");
            Figures.Print("window.bare_rss_mb", worstBare.Mb, "MB");
            Figures.Print("window.bare_rss_anon_mb", worstBare.AnonMb, "MB");
            Figures.Print("window.bare_rss_file_mb", worstBare.FileMb, "MB");
            Figures.Print("window.rss_mb_shadows_off", off.Mb, "MB");
            Figures.Print("window.rss_ratio_shadows_off", off.Mb / worstBare.Mb, "x");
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

    /// <summary>Resident memory in MB: all of it, and its anonymous and file-backed parts.</summary>
    private readonly record struct Resident(double Mb, double AnonMb, double FileMb);

    /// <summary>Runs the program to its end, sampling its resident memory; the sample at the peak and what it said.</summary>
    private static (Resident Peak, string Output) Watch(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        Resident peak = default;
        var status = $"/proc/{process.Id}/status";
        while (!process.WaitForExit(20))
            if (Sample(status) is { } now && now.Mb > peak.Mb) peak = now;
        process.WaitForExit();
        return (peak, stdout.Result + stderr.Result);
    }

    private static Resident? Sample(string status)
    {
        long total = 0, anon = 0, file = 0;
        try
        {
            foreach (var line in File.ReadLines(status))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) total = Kb(line);
                else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kb(line);
                else if (line.StartsWith("RssFile:", StringComparison.Ordinal)) file = Kb(line);
            }
        }
        catch (IOException) { return null; } // gone between two looks
        return total == 0 ? null : new Resident(total / 1024.0, anon / 1024.0, file / 1024.0);
    }

    private static long Kb(string line) => long.Parse(line[(line.IndexOf(':') + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
}

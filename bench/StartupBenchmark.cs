using System.Diagnostics;
using System.Text.RegularExpressions;

namespace BuildSite.Bench;

/// <summary>
/// How long the published game takes from the process start to its first frame, headless, against a bare
/// one-line dotnet program on the same machine, run alternately so both see the same machine state.
/// Options: --runs N (default 9), --published DIR (a `dotnet publish src/app -c Release` folder; made when not given).
/// With a display it also reads the window's own report of when its first frame was shown.
/// </summary>
public sealed partial class StartupBenchmark : IBenchmark
{
    public string Name => "startup";

    public void Run(string[] args)
    {
        var runs = 9;
        string? published = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--published" && i + 1 < args.Length) published = args[++i];
        }
        // A folder of this run's own, so two runs at once don't publish over each other; taken away at the end.
        var work = Directory.CreateTempSubdirectory("buildsite-bench-startup-").FullName;
        try { Run(runs, published, work); }
        finally
        {
            try { Directory.Delete(work, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"startup: could not remove {work}: {e.Message}"); }
        }
    }

    private static void Run(int runs, string? published, string work)
    {
        published ??= Publish(work);
        var bare = BuildBare(work);
        var game = Path.Combine(published, "buildsite");
        var data = Path.Combine(work, "data");
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);

        var gameArgs = new List<string> { "--headless", "--frames", "1", "--data-dir", data };
        if (Processes.Capture(game, ["--help"]).Output.Contains("--accept-terms", StringComparison.Ordinal)) gameArgs.Add("--accept-terms");

        // One untimed start of each fills the disk cache and lets the game write its first-run files.
        Time(game, gameArgs);
        Time(bare, []);
        var gameMs = new double[runs];
        var bareMs = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            gameMs[i] = Time(game, gameArgs);
            bareMs[i] = Time(bare, []);
        }
        var g = Figures.Median(gameMs);
        var b = Figures.Median(bareMs);
        Figures.Print("startup.game_ms", g, "ms");
        Figures.Print("startup.bare_ms", b, "ms");
        Figures.Print("startup.ratio", g / b, "x");

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            var shown = new List<double>();
            for (var i = 0; i < Math.Max(3, runs / 3); i++)
            {
                var run = Processes.Capture(game, ["--frames", "2", "--data-dir", data]);
                var m = FirstFrame().Match(run.Output);
                if (m.Success) shown.Add(double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            }
            if (shown.Count > 0) Figures.Print("startup.window_first_frame_ms", Figures.Median([.. shown]), "ms");
            FirstPresented(game, data, work, Math.Max(3, runs / 3));
        }
    }

    /// <summary>
    /// From the process start (as this benchmark starts it) to the first frame presented on screen, the game's at its
    /// first scene and at a level (the first frame with the 3D scene in it), beside a bare Raylib-cs window drawing a
    /// few lit cubes, published the same way and timed the same way, in turns.
    /// </summary>
    private static void FirstPresented(string game, string data, string work, int runs)
    {
        var bare = BareWindow.Build(work);
        string[] first = ["--frames", "600", "--data-dir", data];
        string[] level = ["--level", "0", "--frames", "1200", "--data-dir", data];
        // Untimed once each: the disk cache.
        Processes.TimeToLine(game, first, "first frame presented");
        Processes.TimeToLine(bare, [], "first frame presented");
        var gameMs = new List<double>();
        var levelMs = new List<double>();
        var bareMs = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            if (Processes.TimeToLine(game, first, "first frame presented") is { } g) gameMs.Add(g);
            if (Processes.TimeToLine(game, level, "first 3D frame presented") is { } l) levelMs.Add(l);
            if (Processes.TimeToLine(bare, [], "first frame presented") is { } b) bareMs.Add(b);
        }
        if (gameMs.Count == 0 || bareMs.Count == 0)
        {
            Console.Error.WriteLine("startup: no first frame presented was reported");
            return;
        }
        var bareMedian = Figures.Median([.. bareMs]);
        Figures.Print("window.first_frame_ms", Figures.Median([.. gameMs]), "ms");
        if (levelMs.Count > 0) Figures.Print("window.level_first_frame_ms", Figures.Median([.. levelMs]), "ms");
        Figures.Print("window.bare_first_frame_ms", bareMedian, "ms");
        Figures.Print("window.first_frame_ratio", Figures.Median([.. gameMs]) / bareMedian, "x");
        if (levelMs.Count > 0) Figures.Print("window.level_first_frame_ratio", Figures.Median([.. levelMs]) / bareMedian, "x");
    }


    [GeneratedRegex(@"first frame shown (\d+) ms")]
    private static partial Regex FirstFrame();

    internal static string Publish(string work)
    {
        var output = Path.Combine(work, "published");
        Console.Error.WriteLine($"startup: publishing the game into {output}");
        var run = Processes.Capture("dotnet", ["publish", Path.Combine(RepoRoot(), "src", "app"), "-c", "Release", "-o", output, "-nologo", "-v", "q"]);
        if (run.Code != 0) throw new InvalidOperationException("dotnet publish failed:\n" + run.Output);
        return output;
    }

    private static string BuildBare(string work)
    {
        var source = Path.Combine(work, "bare-src");
        var output = Path.Combine(work, "bare");
        Directory.CreateDirectory(source);
        File.WriteAllText(Path.Combine(source, "bare.csproj"), """
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup><OutputType>Exe</OutputType><TargetFramework>net10.0</TargetFramework><ImplicitUsings>enable</ImplicitUsings></PropertyGroup>
            </Project>
            """);
        File.WriteAllText(Path.Combine(source, "Program.cs"), "System.Console.WriteLine(\"hello\");\n");
        // Built outside the repository so the repository's build settings don't reach it.
        var run = Processes.Capture("dotnet", ["build", source, "-c", "Release", "-o", output, "-nologo", "-v", "q"]);
        if (run.Code != 0) throw new InvalidOperationException("building the bare program failed:\n" + run.Output);
        return Path.Combine(output, "bare");
    }

    private static double Time(string program, IReadOnlyList<string> args)
    {
        var watch = Stopwatch.StartNew();
        var run = Processes.Capture(program, args);
        watch.Stop();
        if (run.Code != 0) throw new InvalidOperationException($"{program} exited {run.Code}:\n{run.Output}");
        return watch.Elapsed.TotalMilliseconds;
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "BuildSite.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository (BuildSite.slnx) was not found above " + AppContext.BaseDirectory);
    }
}

using System.Diagnostics;

namespace BuildSite.Bench;

/// <summary>
/// How long the published game takes from the process start to its first frame, headless, against a bare
/// one-line dotnet program on the same machine, run alternately so both see the same machine state.
/// The native player build (`dotnet publish src/app -c Release -p:PublishAot=true`) is timed in the same rounds.
/// Options: --runs N (default 9), --published DIR (a `dotnet publish src/app -c Release` folder; made when not given),
/// --player DIR (a player build's folder; made when not given).
/// With a display it also times both builds' windows from the process start to their first frame presented (at the
/// first scene and at a level) beside a bare Raylib-cs window built each build's way.
/// </summary>
public sealed class StartupBenchmark : IBenchmark
{
    public string Name => "startup";

    public void Run(string[] args)
    {
        var runs = 9;
        string? published = null;
        string? playerFolder = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--published" && i + 1 < args.Length) published = args[++i];
            else if (args[i] == "--player" && i + 1 < args.Length) playerFolder = args[++i];
        }
        // A folder of this run's own, so two runs at once don't publish over each other; taken away at the end.
        var work = Directory.CreateTempSubdirectory("buildsite-bench-startup-").FullName;
        try { Run(runs, published, playerFolder, work); }
        finally
        {
            try { Directory.Delete(work, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"startup: could not remove {work}: {e.Message}"); }
        }
    }

    private static void Run(int runs, string? published, string? playerFolder, string work)
    {
        published ??= Publish(work, "published", "the game");
        playerFolder ??= Publish(work, "player", "the player build", "-p:PublishAot=true");
        var bare = BuildBare(work);
        var game = Path.Combine(published, "buildsite");
        var player = Path.Combine(playerFolder, "buildsite");
        var data = Path.Combine(work, "data");
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);

        var gameArgs = new List<string> { "--headless", "--frames", "1", "--data-dir", data };
        if (Processes.Capture(game, ["--help"]).Output.Contains("--accept-terms", StringComparison.Ordinal)) gameArgs.Add("--accept-terms");

        // One untimed start of each fills the disk cache and lets the game write its first-run files.
        Time(game, gameArgs);
        Time(player, gameArgs);
        Time(bare, []);
        var gameMs = new double[runs];
        var playerMs = new double[runs];
        var bareMs = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            gameMs[i] = Time(game, gameArgs);
            playerMs[i] = Time(player, gameArgs);
            bareMs[i] = Time(bare, []);
        }
        var g = Figures.Median(gameMs);
        var p = Figures.Median(playerMs);
        var b = Figures.Median(bareMs);
        Figures.Print("startup.game_ms", g, "ms");
        Figures.Print("startup.player_ms", p, "ms");
        Figures.Print("startup.bare_ms", b, "ms");
        Figures.Print("startup.ratio", g / b, "x");
        Figures.Print("startup.player_ratio", p / b, "x");

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            FirstPresented(game, player, data, work, Math.Max(3, runs / 3));
    }

    /// <summary>
    /// From the process start (as this benchmark starts it) to the first frame presented on screen, the game's at its
    /// first scene and at a level (the first frame with the 3D scene in it), beside a bare Raylib-cs window drawing a
    /// ground and a hundred cubes, published the same way and timed the same way, in turns; and the player build's
    /// window beside the same bare window built as a Native AOT binary, as the player build is.
    /// </summary>
    private static void FirstPresented(string game, string player, string data, string work, int runs)
    {
        var bare = BareWindow.Build(work);
        var bareNative = BareWindow.Build(work, nativeAot: true);
        string[] first = ["--frames", "600", "--data-dir", data];
        string[] level = ["--level", "0", "--frames", "1200", "--data-dir", data];
        // Untimed once each: the disk cache, the game's notes for its next start and the driver's shader cache.
        Processes.TimeToLine(game, first, "first frame presented");
        Processes.TimeToLine(game, level, "first 3D frame presented");
        Processes.TimeToLine(player, first, "first frame presented");
        Processes.TimeToLine(player, level, "first 3D frame presented");
        Processes.TimeToLine(bare, [], "first frame presented");
        Processes.TimeToLine(bareNative, [], "first frame presented");
        var gameMs = new List<double>();
        var levelMs = new List<double>();
        var bareMs = new List<double>();
        var playerMs = new List<double>();
        var playerLevelMs = new List<double>();
        var bareNativeMs = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            Add(gameMs, Processes.TimeToLine(game, first, "first frame presented"));
            Add(levelMs, Processes.TimeToLine(game, level, "first 3D frame presented"));
            Add(bareMs, Processes.TimeToLine(bare, [], "first frame presented"));
            Add(playerMs, Processes.TimeToLine(player, first, "first frame presented"));
            Add(playerLevelMs, Processes.TimeToLine(player, level, "first 3D frame presented"));
            Add(bareNativeMs, Processes.TimeToLine(bareNative, [], "first frame presented"));
        }
        if (gameMs.Count == 0 || bareMs.Count == 0 || playerMs.Count == 0 || bareNativeMs.Count == 0)
        {
            Console.Error.WriteLine("startup: no first frame presented was reported");
            return;
        }
        var bareMedian = Figures.Median([.. bareMs]);
        var bareNativeMedian = Figures.Median([.. bareNativeMs]);
        Figures.Print("window.first_frame_ms", Figures.Median([.. gameMs]), "ms");
        if (levelMs.Count > 0) Figures.Print("window.level_first_frame_ms", Figures.Median([.. levelMs]), "ms");
        Figures.Print("window.bare_first_frame_ms", bareMedian, "ms");
        Figures.Print("window.first_frame_ratio", Figures.Median([.. gameMs]) / bareMedian, "x");
        if (levelMs.Count > 0) Figures.Print("window.level_first_frame_ratio", Figures.Median([.. levelMs]) / bareMedian, "x");
        Figures.Print("startup.player_window_first_frame_ms", Figures.Median([.. playerMs]), "ms");
        if (playerLevelMs.Count > 0) Figures.Print("startup.player_level_first_frame_ms", Figures.Median([.. playerLevelMs]), "ms");
        Figures.Print("startup.bare_native_window_first_frame_ms", bareNativeMedian, "ms");
        Figures.Print("startup.player_window_ratio", Figures.Median([.. playerMs]) / bareNativeMedian, "x");
        if (playerLevelMs.Count > 0) Figures.Print("startup.player_level_first_frame_ratio", Figures.Median([.. playerLevelMs]) / bareNativeMedian, "x");
    }

    private static void Add(List<double> into, double? ms)
    {
        if (ms is { } m) into.Add(m);
    }

    internal static string Publish(string work) => Publish(work, "published", "the game");

    private static string Publish(string work, string folder, string what, params string[] properties)
    {
        var output = Path.Combine(work, folder);
        Console.Error.WriteLine($"startup: publishing {what} into {output}");
        var run = Processes.Capture("dotnet", ["publish", Path.Combine(RepoRoot(), "src", "app"), "-c", "Release", .. properties, "-o", output, "-nologo", "-v", "q"]);
        if (run.Code != 0) throw new InvalidOperationException($"dotnet publish of {what} failed:\n" + run.Output);
        return output;
    }

    private static string BuildBare(string work) => Build(work, "bare", "", "System.Console.WriteLine(\"hello\");\n");

    /// <summary>A one-file program of the plain SDK template with <paramref name="more"/> in its project, built.</summary>
    private static string Build(string work, string name, string more, string program)
    {
        var source = Path.Combine(work, name + "-src");
        var output = Path.Combine(work, name);
        Directory.CreateDirectory(source);
        File.WriteAllText(Path.Combine(source, name + ".csproj"), $"""
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup><OutputType>Exe</OutputType><TargetFramework>net10.0</TargetFramework><ImplicitUsings>enable</ImplicitUsings></PropertyGroup>
              {more}
            </Project>
            """);
        File.WriteAllText(Path.Combine(source, "Program.cs"), program);
        // Built outside the repository so the repository's build settings don't reach it.
        var run = Processes.Capture("dotnet", ["build", source, "-c", "Release", "-o", output, "-nologo", "-v", "q"]);
        if (run.Code != 0) throw new InvalidOperationException($"building {name} failed:\n" + run.Output);
        return Path.Combine(output, name);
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

using System.Diagnostics;
using System.Text.RegularExpressions;

namespace BuildSite.Bench;

/// <summary>
/// How long the published game takes from the process start to its first frame, headless, against a bare
/// one-line dotnet program on the same machine, run alternately so both see the same machine state.
/// The native player build (`dotnet publish src/app -c Release -p:PublishAot=true`) is timed in the same rounds.
/// Options: --runs N (default 9), --published DIR (a `dotnet publish src/app -c Release` folder; made when not given),
/// --player DIR (a player build's folder; made when not given).
/// With a display it also reads the window's own report of when its first frame was shown, the player build's
/// beside a bare Raylib-cs window's.
/// </summary>
public sealed partial class StartupBenchmark : IBenchmark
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
        {
            var bareWindow = BuildBareWindow(work);
            var shown = new List<double>();
            var playerShown = new List<double>();
            var bareShown = new List<double>();
            for (var i = 0; i < Math.Max(3, runs / 3); i++)
            {
                Shown(game, ["--frames", "2", "--data-dir", data], shown);
                Shown(player, ["--frames", "2", "--data-dir", data], playerShown);
                Shown(bareWindow, [], bareShown);
            }
            if (shown.Count > 0) Figures.Print("startup.window_first_frame_ms", Figures.Median([.. shown]), "ms");
            if (playerShown.Count > 0) Figures.Print("startup.player_window_first_frame_ms", Figures.Median([.. playerShown]), "ms");
            if (bareShown.Count > 0) Figures.Print("startup.bare_window_first_frame_ms", Figures.Median([.. bareShown]), "ms");
            if (playerShown.Count > 0 && bareShown.Count > 0)
                Figures.Print("startup.player_window_ratio", Figures.Median([.. playerShown]) / Figures.Median([.. bareShown]), "x");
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

    /// <summary>The "first frame shown N ms" a run reports, when it does.</summary>
    private static void Shown(string program, IReadOnlyList<string> args, List<double> into)
    {
        var m = FirstFrame().Match(Processes.Capture(program, args).Output);
        if (m.Success) into.Add(double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A bare Raylib-cs window: opened, one frame drawn and shown, and the time since the process start printed the
    /// way the game's window reports it.
    /// </summary>
    private static string BuildBareWindow(string work) => Build(work, "barewindow",
        """<PropertyGroup><AllowUnsafeBlocks>true</AllowUnsafeBlocks></PropertyGroup><ItemGroup><PackageReference Include="Raylib-cs" Version="7.0.2" /></ItemGroup>""",
        """
        using Raylib_cs;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Console.WriteLine($"first frame shown {since.TotalMilliseconds:0} ms");
        Raylib.CloseWindow();
        """);

    [GeneratedRegex(@"first frame shown (\d+) ms")]
    private static partial Regex FirstFrame();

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

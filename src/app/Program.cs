using System.Diagnostics;
using System.Runtime.InteropServices;
using BuildSite.Engine;
using BuildSite.Engine.Scenes;
using BuildSite.Platform;

namespace BuildSite.App;

public static class Program
{
    private const float HeadlessFrameTime = 1f / 60f;

    public static int Main(string[] args)
    {
        LaunchOptions options;
        try { options = CommandLine.Parse(args); }
        catch (UsageException e)
        {
            if (e.Problem is null) { Console.Out.WriteLine(CommandLine.Usage); return ExitCodes.Clean; }
            Console.Error.WriteLine("buildsite: " + e.Problem);
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitCodes.Usage;
        }
        return Run(options);
    }

    public static int Run(LaunchOptions options)
    {
        string assets;
        try { assets = Path.GetFullPath(options.AssetsFolder == "assets" ? AssetsFolder.Locate() : options.AssetsFolder); }
        catch (DirectoryNotFoundException e)
        {
            Log.Error("fatal: " + e.Message);
            return ExitCodes.Fatal;
        }
        options = options with { AssetsFolder = assets };
        var source = new SceneFileSource(assets);

        if (options.Check) return Check(source);
        if (options.InstallDesktopEntry || options.UninstallDesktopEntry) return DesktopIntegration(options);

        var paths = (options.DataDir is { } dir ? AppPaths.Under(dir) : AppPaths.FromEnvironment()).Ensure();
        using var logFile = Startup.OpenLogFile(paths);
        Log.Info($"BuildSite starting: data in {paths.DataFolder}, log in {paths.StateFolder}");

        IPreferences prefs;
        try { prefs = Startup.OpenPreferences(paths); }
        catch (Exception e) when (Startup.IsStoreLocked(e))
        {
            Log.Error(e.Message);
            // The running game's window comes forward, as a second click on a desktop icon would expect.
            if (!options.Headless && new BuildSite.Engine.Window.RaiseRequest(paths.State(BuildSite.Engine.Window.RaiseRequest.FileName)).Post())
                Console.Error.WriteLine("buildsite: BuildSite is already running; its window was asked to come forward");
            return ExitCodes.AlreadyRunning;
        }

        World? world = null;
        try
        {
            world = new World(prefs, source, options.Seed);
            world.SetService(paths);
            world.SetService(options);
            Wiring.Install(world, options);

            var first = options.Scene ?? GameData.Read(assets).FirstScene;
            if (!source.HasScene(first))
            {
                Log.Error($"fatal: there is no scene \"{first}\" (scenes are in {source.ScenesFolder}: {string.Join(", ", source.SceneNames)})");
                return ExitCodes.Fatal;
            }
            world.Scenes.LoadSceneNow(first);

            using var quitOnSignal = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; QuitFromSignal(world); });
            using var quitOnInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; QuitFromSignal(world); });

            var code = options.Headless ? RunHeadless(world, options) : Startup.RunWindowed(world, options, () => RunHeadless(world, options));
            Log.Info($"BuildSite stopped (exit code {code})");
            return code;
        }
        catch (SceneDataException e)
        {
            Log.Error("fatal: " + e.Message);
            world?.Quit(ExitCodes.Fatal);
            return ExitCodes.Fatal;
        }
        catch (Exception e)
        {
            Log.Error($"fatal: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            try { world?.Quit(ExitCodes.Fatal); } catch (Exception inner) { Log.Error("quitting after the failure failed too: " + inner.Message); }
            return ExitCodes.Fatal;
        }
        finally
        {
            (prefs as IDisposable)?.Dispose();
        }
    }

    /// <summary>The same frame loop as the window, paced to real time unless a frame count is given.</summary>
    public static int RunHeadless(World world, LaunchOptions options)
    {
        var paced = options.Frames == 0;
        var watch = Stopwatch.StartNew();
        long frame = 0;
        while (!world.QuitRequested)
        {
            world.Frame(HeadlessFrameTime);
            frame++;
            if (options.Frames > 0 && frame >= options.Frames) world.Quit(ExitCodes.Clean);
            if (paced)
            {
                var ahead = frame * HeadlessFrameTime - watch.Elapsed.TotalSeconds;
                if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        return world.ExitCode;
    }

    private static void QuitFromSignal(World world) => world.MainThread.Post(() => world.Quit(ExitCodes.Clean));

    private static int DesktopIntegration(LaunchOptions options)
    {
        var entry = DesktopEntry.ForCurrentUser(options.AssetsFolder);
        try
        {
            if (options.InstallDesktopEntry)
            {
                entry.Install();
                Console.Out.WriteLine($"installed {entry.EntryPath}: BuildSite is in the application menu, starting {entry.Launcher}");
            }
            else
            {
                var removed = entry.Uninstall();
                Console.Out.WriteLine(removed == 0 ? "no desktop entry was installed" : $"removed {entry.EntryPath} and its icons");
            }
            return ExitCodes.Clean;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("buildsite: " + e.Message);
            return ExitCodes.Fatal;
        }
        catch (UnauthorizedAccessException e)
        {
            Console.Error.WriteLine("buildsite: " + e.Message);
            return ExitCodes.Fatal;
        }
    }

    private static int Check(SceneFileSource source)
    {
        var world = new World(new MemoryPreferences(), source);
        try { Wiring.Install(world, new LaunchOptions { Headless = true, Check = true, AssetsFolder = source.AssetsFolder }); }
        catch (Exception e)
        {
            // A module's own data file (ads settings, say) is broken: that is a finding, and the scenes can't be
            // checked without the module, so stop here.
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("check: the game's modules could not be set up, so the scenes were not checked");
            return ExitCodes.BadSceneData;
        }
        var problems = SceneCheck.Run(world, source);
        try { GameData.Read(source.AssetsFolder); }
        catch (SceneDataException e) { problems.Add(e.Message); }
        foreach (var p in problems) Console.Error.WriteLine(p);
        var count = source.SceneNames.Count + source.PrefabNames.Count;
        if (problems.Count == 0)
        {
            Console.Out.WriteLine($"check: {source.SceneNames.Count} scenes and {source.PrefabNames.Count} prefabs are sound");
            return ExitCodes.Clean;
        }
        Console.Error.WriteLine($"check: {problems.Count} problem(s) in {count} files");
        return ExitCodes.BadSceneData;
    }
}

using System.Diagnostics;
using System.Runtime.InteropServices;
using BuildSite.App.Bot;
using BuildSite.Engine;
using BuildSite.Engine.Scenes;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.App;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try { options = CommandLine.Parse(args); }
        catch (UsageException e)
        {
            if (e.Problem is null) { Console.Out.WriteLine(CommandLine.Usage); return ExitCodes.Clean; }
            Console.Error.WriteLine($"buildsite: {e.Problem} (see --help)");
            return ExitCodes.Usage;
        }
        if (options.ShowVersion)
        {
            Console.Out.WriteLine(CommandLine.VersionLine());
            return ExitCodes.Clean;
        }
        SetLogLevel(options.LogLevel, Environment.GetEnvironmentVariable("BUILDSITE_LOG"));
        StartupTimeline.Begin();
        if (Startup.IsGameProcess && StartupWarmup.Helps(options))
        {
            StartupWarmup.OpenWindow(options, PathsOf(options));
            StartupWarmup.Begin();
        }
        try { return Run(options); }
        // A run that ended before its window was wanted (a bad level, another BuildSite running) lets the window's
        // opening finish first: the process does not tear the display library down under it.
        finally { BuildSite.Engine.Window.WindowAhead.Abandon(); }
    }

    /// <summary>
    /// The least level the log shows: --log-level, else BUILDSITE_LOG (BUILDSITE_LOG=debug switches the debug lines
    /// on), else info. A BUILDSITE_LOG that names no level is said and left out.
    /// </summary>
    public static void SetLogLevel(LogLevel? option, string? variable)
    {
        if (option is { } chosen) { Log.MinimumLevel = chosen; return; }
        if (string.IsNullOrWhiteSpace(variable)) return;
        if (CommandLine.Level(variable.Trim()) is { } level) Log.MinimumLevel = level;
        else Log.Warning($"BUILDSITE_LOG=\"{variable}\" names no log level (debug, info, warn, error); the log shows info and above");
    }

    public static int Run(LaunchOptions options)
    {
        string assets;
        // A development run reads the checkout's own assets, so hot reload sees what the studio edits.
        try { assets = Path.GetFullPath(options.AssetsFolder != "assets" ? options.AssetsFolder : (options.Dev ? AssetsFolder.Checkout() : null) ?? AssetsFolder.Locate()); }
        catch (DirectoryNotFoundException e)
        {
            Log.Error("fatal: " + e.Message);
            return ExitCodes.Fatal;
        }
        options = options with { AssetsFolder = assets };
        StartupTimeline.Mark("assets found");
        if (Startup.IsGameProcess) StartupWarmup.AssetsFound(assets);
        if (options.Replay is not null)
        {
            BuildSite.Engine.Replay.ReplayFile playing;
            // A check of a recording checks what its playback would load, and plays nothing.
            var check = options.Check;
            try { (options, playing) = Replays.PrepareReplay(options); }
            catch (UsageException e)
            {
                Console.Error.WriteLine("buildsite: " + e.Problem);
                return ExitCodes.Usage;
            }
            catch (IOException e)
            {
                Console.Error.WriteLine("buildsite: " + e.Message);
                return ExitCodes.Fatal;
            }
            if (check) options = options with { Check = true };
            // The folder goes once the run is over and everything that writes into it (the preferences' writer,
            // the log) has closed.
            try { return Run(options, assets, playing); }
            finally { Replays.RemoveScratch(options.DataDir); }
        }
        return Run(options, assets, null);
    }

    private static int Run(LaunchOptions options, string assets, BuildSite.Engine.Replay.ReplayFile? playing)
    {
        var source = new SceneFileSource(assets);

        if (options.Check) return Check(source, options);
        if (options.SimulateAdsSession is not null) return Simulation.AdsSimulator.RunSession(options);
        if (options.SimulateAds is not null) return Simulation.AdsSimulator.Run(options);
        if (options.Merge is not null) return Simulation.AdsSimulator.Merge(options);
        if (options.InstallDesktopEntry || options.UninstallDesktopEntry) return DesktopIntegration(options);

        // A first scene named on the command line (a level's: the gameplay scene with every site) has its prefabs read
        // on worker threads while the game is set up; its build finds them read. The game's own first scene is a menu
        // of a few small files, which gains less than the read ahead costs.
        if (Startup.IsGameProcess && NamedFirstScene(options) is { } named) source.ReadAhead(() => named);
        var physicsAhead = Startup.IsGameProcess ? BuildSite.Engine.Physics.JitterWorldAhead.Start() : null;
        var paths = PathsOf(options);
        if (DataFolders.Problem(paths) is { } folderProblem)
        {
            Log.Error("fatal: " + folderProblem);
            return ExitCodes.BadDataFolder;
        }
        StartupTimeline.Mark("data folder found");
        var stateProblem = DataFolders.StateProblem(paths);
        var cacheProblem = DataFolders.CacheProblem(paths);
        if (Startup.IsGameProcess && cacheProblem is null && !options.Headless && BuildSite.Engine.Window.WindowHost.HasDisplay()) StartupWarmup.Window(paths);
        if (stateProblem is not null) Log.Warning(stateProblem + "; the log goes to the console only");
        if (cacheProblem is not null) Log.Warning(cacheProblem + "; the start keeps no notes for the next one");
        using var logFile = stateProblem is null ? Startup.OpenLogFile(paths) : null;
        StartupTimeline.Mark("log file open");
        Log.Info($"BuildSite starting: data in {paths.DataFolder}, log in {paths.StateFolder}");

        IPreferences prefs;
        try { prefs = Startup.OpenPreferences(paths); }
        catch (Exception e) when (Startup.IsStoreLocked(e))
        {
            Log.Error(e.Message);
            // The running game's window comes forward, as a second click on a desktop icon would expect.
            if (!options.Headless)
                Console.Error.WriteLine(BuildSite.Engine.Window.RaiseRequest.In(paths).Post()
                    ? "buildsite: BuildSite is already running; its window was asked to come forward"
                    : "buildsite: BuildSite is already running without a window, so there is none to bring forward");
            return ExitCodes.AlreadyRunning;
        }
        if (cacheProblem is null) Startup.RecordCompiledCode(paths, NamedFirstScene(options));
        StartupTimeline.Mark("preferences open");

        World? world = null;
        try
        {
            world = new World(prefs, source, options.Seed);
            if (physicsAhead is not null) world.SetService(physicsAhead);
            using var quitOnSignals = QuitOnSignals(world);
            world.SetService(paths);
            world.SetService(options);
            // Before the modules, which take their wall clock from the world when a recording sets one.
            using var replays = Replays.Attach(world, options, paths, playing);
            Wiring.Install(world, options);
            StartupTimeline.Mark("modules installed");

            var game = GameData.Read(assets);
            game.Apply();
            if (options.Level is { } level) BuildSite.Game.State.GameConstants.currentLevel = level;
            var first = FirstScene(options, game);
            if (!source.HasScene(first))
            {
                Log.Error($"fatal: there is no scene \"{first}\" (scenes are in {source.ScenesFolder}: {string.Join(", ", source.SceneNames)})");
                return ExitCodes.Fatal;
            }
            // A start straight into a level draws the 3D scene first: the window's opening thread makes its shadow
            // map at the player's size meanwhile. Any other first scene is a menu, with nothing more to make.
            BuildSite.Engine.Window.WindowAhead.MakeForFirstFrame(
                first == GameScenes.GamePlay && world.GetService<PlayerSettings>() is { Shadows: true } shown ? shown.ShadowMapSize : 0);
            world.Scenes.LoadSceneNow(first);
            StartupTimeline.Mark($"scene \"{first}\" built");
            // A playback's input is the recording's own: the automatic player never adds to it.
            var bot = options.Bot && replays is not { IsPlayback: true } ? Bot.AutoPlayer.Attach(world, options.Loop, Console.Out, options.Level ?? 0) : null;
            if (options.Level is { } asked && GameScenes.LevelCount(world) is var count && asked >= count)
            {
                Console.Error.WriteLine($"buildsite: --level {asked} is past the level table (levels 0 to {count - 1})");
                world.Quit(ExitCodes.Usage);
                return ExitCodes.Usage;
            }


            var code = replays is { IsPlayback: true } ? replays.Play()
                : options.Headless ? RunHeadless(world, options) : Startup.RunWindowed(world, options, () => RunHeadless(world, options));
            if (bot is not null) code = bot.ExitCode(code);
            if (replays is not null) code = replays.Finish(code);
            Log.Info($"BuildSite stopped (exit code {code})");
            return code;
        }
        catch (UsageException e)
        {
            // An option's file can't be used (a recording that can't be written): the reason, in one line.
            Console.Error.WriteLine("buildsite: " + e.Problem);
            world?.Quit(ExitCodes.Usage);
            return ExitCodes.Usage;
        }
        catch (Exception e) when (IsDataFault(e))
        {
            // A file the game reads is wrong: its name, the place and the reason say all; a trace would only bury them.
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

    /// <summary>The scene a start begins in: the one the command line names, else the game's first.</summary>
    private static string FirstScene(LaunchOptions options, GameData game) => NamedFirstScene(options) ?? game.FirstScene;

    /// <summary>The scene the command line has a start begin in: the one asked for, or the gameplay scene for a level; null for the game's own.</summary>
    private static string? NamedFirstScene(LaunchOptions options) => options.Scene ?? (options.Level is null ? null : GameScenes.GamePlay);

    private static AppPaths PathsOf(LaunchOptions options) => options.DataDir is { } dir ? AppPaths.Under(dir) : AppPaths.FromEnvironment();

    /// <summary>A scene, prefab or settings file that can't be used; its message names the file, the place and the reason.</summary>
    private static bool IsDataFault(Exception e) => e is SceneDataException or BuildSite.Sandbox.Ads.AdsSettingsException;

    /// <summary>
    /// The same frame loop as the window, paced to real time unless a frame count is given, the automatic player
    /// plays (nobody watches it headless) or --unpaced asks (see <see cref="FramePace"/>).
    /// </summary>
    public static int RunHeadless(World world, LaunchOptions options)
    {
        var paced = !FramePace.IsUnpaced(options, window: false);
        var watch = Stopwatch.StartNew();
        long frame = 0;
        while (!world.QuitRequested)
        {
            if (!paced) FramePace.BeforeUnpacedFrame(world, recorded: options.Record is not null);
            world.Frame(FramePace.FrameTime);
            frame++;
            if (options.Frames > 0 && frame >= options.Frames) world.Quit(ExitCodes.Clean);
            if (paced)
            {
                var ahead = frame * FramePace.FrameTime - watch.Elapsed.TotalSeconds;
                if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        return world.ExitCode;
    }

    /// <summary>
    /// SIGTERM, SIGINT and SIGHUP ask the world to quit on its own thread, at the start of the next frame, so the
    /// frame then running finishes and the systems shut down once, in order, as for the in-game quit.
    /// </summary>
    private static IDisposable QuitOnSignals(World world)
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in (PosixSignal[])[PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP])
            registrations.Add(PosixSignalRegistration.Create(signal, c =>
            {
                c.Cancel = true;
                world.MainThread.Post(MainThreadQueue.StopRequestSource, () => world.Quit(ExitCodes.Clean));
            }));
        return new Registrations(registrations);
    }

    private sealed class Registrations(List<PosixSignalRegistration> all) : IDisposable
    {
        public void Dispose() { foreach (var r in all) r.Dispose(); }
    }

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

    /// <summary>
    /// Loads what a run would load, with the same command line: every scene and prefab, the start data, the
    /// modules' settings files (an --ads-config given, say) and the remote-config document when it is a file.
    /// </summary>
    private static int Check(SceneFileSource source, LaunchOptions options)
    {
        var world = new World(new MemoryPreferences(), source);
        var installLog = new MemoryLogSink();
        Log.AddSink(installLog);
        try { Wiring.Install(world, options with { Headless = true, Check = true, AssetsFolder = source.AssetsFolder }); }
        catch (Exception e)
        {
            // A module's own data file (ads settings, say) is broken: that is a finding, and the scenes can't be
            // checked without the module, so stop here.
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("check: the game's modules could not be set up, so the scenes were not checked");
            return ExitCodes.BadSceneData;
        }
        finally { Log.RemoveSink(installLog); }
        // What a module reported while setting up (a settings file it had to skip) is a finding too.
        var problems = installLog.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message).ToList();
        if (BuildSite.Sandbox.SandboxServicesModule.CheckRemoteDocument(options with { AssetsFolder = source.AssetsFolder }) is { } remote)
            problems.Add(remote);
        problems.AddRange(SceneCheck.Run(world, source));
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

using System.Diagnostics;
using BuildSite.Engine;
using BuildSite.Engine.Scenes;
using BuildSite.Game;
using BuildSite.Game.AdsCore;
using BuildSite.Game.Consent;
using BuildSite.Game.State;
using BuildSite.Platform;
using BuildSite.Sandbox.Ads;

namespace BuildSite.App.Simulation;

/// <summary>What one simulated session is to run: its seed, and the remote config (and ads settings) it runs under.</summary>
public sealed record SessionRequest
{
    public int Seed { get; init; }
    /// <summary>"A", or "B" of a comparison.</summary>
    public string Config { get; init; } = "A";
    public string? RemoteConfig { get; init; }
    public string? AdsConfig { get; init; }
    /// <summary>Keep the session's timeline of ads (the run's sample session).</summary>
    public bool KeepTimeline { get; init; }
}

/// <summary>
/// One session of the ad-policy simulator: the game's real start-up from its first scene, the orchestrator's
/// launch sequence on the sandbox networks, then the simulated player, frame by frame headless. The wall clock the
/// policy reads, and the latencies of the sandbox services, follow the world's clock; a frame in which nothing
/// waits frame by frame moves the clock straight on to the next thing due (a routine's wait, a delayed call, a
/// network's answer, the end of the ad on screen), so a session of twenty minutes runs in a few hundred frames.
/// <para>
/// A session's world is made on the thread that runs it and brings its own game state, so sessions run side by
/// side on threads of one process (<see cref="SessionPool"/>), and one gives the same figures on any thread, after
/// any other, or alone in a fresh process.
/// </para>
/// </summary>
public static class SimulatedSession
{
    /// <summary>The scene the launch sequence moves to instead of the main menu: the simulated player has no screens.</summary>
    public const string HubScene = "AdsSimulation";
    /// <summary>The shortest frame: what a frame with something waiting frame by frame takes.</summary>
    public const float FrameSeconds = 0.05f;
    public const double MaxSessionSeconds = 4 * 3600;
    /// <summary>Frames the launch may take to reach <see cref="HubScene"/> before the session counts as stuck.</summary>
    public const int MaxLaunchFrames = 20_000;
    private static readonly TimeSpan OutsideWorkLimit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Where a session keeps the player's files while it runs: the memory-backed <c>/dev/shm</c> where there is
    /// one (every file the game writes is flushed to its disk, which costs a session more than its frames), else
    /// the temporary folder.
    /// </summary>
    public static string ScratchFolder { get; } = Directory.Exists("/dev/shm") && IsWritable("/dev/shm") ? "/dev/shm" : Path.GetTempPath();

    private static bool IsWritable(string folder)
    {
        try
        {
            var probe = Path.Combine(folder, $"buildsite-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// The sessions' log lines stay off the console (the figures and the progress are what a run prints), unless
    /// <c>BUILDSITE_SIM_LOG</c> is set, when each comes with the session that wrote it (<see cref="SessionLog"/>),
    /// until the returned scope ends. The console is the process's: this is said
    /// once, before any session runs, and undone once they are all over.
    /// </summary>
    public static IDisposable QuietConsole()
    {
        if (!Log.ConsoleEnabled) return new ConsoleBack(false);
        // Shown, the lines of sessions side by side each say whose they are.
        if (Environment.GetEnvironmentVariable("BUILDSITE_SIM_LOG") is not null) return SessionLog.Labelled();
        Log.SetConsoleEnabled(false);
        return new ConsoleBack(true);
    }

    private sealed class ConsoleBack(bool quieted) : IDisposable
    {
        public void Dispose()
        {
            if (quieted) Log.SetConsoleEnabled(true);
        }
    }

    /// <summary>Runs one session on the calling thread, which works on its world until it is over.</summary>
    public static SessionFigures Run(SessionAssets assets, SessionRequest request)
    {
        var (assetsFolder, model) = (assets.Folder, assets.Model);
        var watch = Stopwatch.StartNew();
        var seed = request.Seed;
        var root = Path.Combine(ScratchFolder, $"buildsite-sim-{Environment.ProcessId}-{Guid.NewGuid():N}");
        var paths = AppPaths.Under(root).Ensure();
        var figures = new SessionFigures { Seed = seed, Config = request.Config };
        World? world = null;
        using var log = SessionLog.ForSession(SessionLog.Label(request));
        try
        {
            // A player population: most sessions are early ones, some players have been back many times.
            var prefs = new MemoryPreferences();
            var sessionNumber = model.SessionNumber(new Random(seed));
            // The simulated player has accepted the terms and the consent screen, as every player who gets to the ads has.
            prefs.SetInt(PreferenceKeys.TermsShown, 1);
            prefs.SetInt(PreferenceKeys.Concent, 1);
            if (sessionNumber > 1)
            {
                prefs.SetInt(PreferenceKeys.CurrentSession, sessionNumber - 1);
                prefs.SetInt(PreferenceKeys.IsGameFistSession, 1);
            }
            var options = new LaunchOptions
            {
                Headless = true, DataDir = root, Seed = seed, AssetsFolder = assetsFolder,
                RemoteConfig = request.RemoteConfig, AdsConfig = request.AdsConfig,
            };
            world = new World(prefs, assets.Scenes, seed);
            log?.Tag(world);
            world.MainThread.RunsInLabelOrder = true;
            world.SetService(paths);
            world.SetService(options);
            world.SetService<TimeProvider>(new WorldClockTime(world, new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero).AddHours(seed % 1000)));
            Wiring.Install(world, options);
            var game = GameData.Read(assetsFolder);
            game.Apply();

            SimulatedPlayer? player = null;
            var w = world;
            world.Scenes.SceneLoaded += scene =>
            {
                if (scene.Name == "Splash" && w.FindObjectOfType<UserConsentManager>() is { } starter)
                    starter.NextSceneName = HubScene;
                if (scene.Name == HubScene && player is null)
                {
                    var revenue = w.GetService<IAdRevenueEvents>();
                    var host = w.CreateObject("Simulated player");
                    host.KeepAcrossSceneLoads();
                    player = host.AddComponent<SimulatedPlayer>(p =>
                    {
                        p.model = model;
                        p.seed = seed;
                        p.keepTimeline = request.KeepTimeline;
                        p.ads = w.GetSystem<SandboxAds>();
                    });
                    var counting = player;
                    w.ReplaceService<IAdRevenueEvents>(new CountingRevenueEvents(revenue, counting.AddRevenue));
                }
            };
            world.Scenes.LoadSceneNow(game.FirstScene);

            world.Clock.FrameTimeLimit = (float)MaxSessionSeconds;
            // The simulated player plays no level content: the physics world stays empty and takes no steps.
            world.Clock.CatchUpStepLimit = 0;
            while (world.Clock.RealTime < MaxSessionSeconds && player is not { Done: true })
            {
                // Every result under way on another thread lands before the frame, so the frame it lands in is the
                // same whatever the machine's speed.
                world.MainThread.WaitForAllOutsideWork(OutsideWorkLimit);
                var now = world.Clock.RealTime;
                var step = Math.Clamp(world.NextDue() - now, FrameSeconds, MaxSessionSeconds);
                world.Frame((float)step);
                player?.Watch(world.Clock.RealDeltaTime);
                if (player is null && world.Clock.FrameCount > MaxLaunchFrames)
                {
                    figures.Problem = $"the launch never reached {HubScene} (stuck in {world.Scenes.ActiveSceneName})";
                    break;
                }
            }
            if (player is null && figures.Problem is null)
                figures.Problem = $"the launch never reached {HubScene} (stuck in {world.Scenes.ActiveSceneName})";
            if (player is not null)
            {
                var f = player.Figures;
                f.Seed = seed;
                f.Config = request.Config;
                f.SessionNumber = sessionNumber;
                figures = f;
                if (!player.Done) figures.Problem = "the session did not end in time";
            }
            figures.Frames = world.Clock.FrameCount;
            world.Quit(0);
        }
        catch (Exception e)
        {
            figures.Problem = $"{e.GetType().Name}: {e.Message}";
            try { world?.Quit(ExitCodes.Fatal); } catch (Exception) { }
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        figures.ElapsedSeconds = watch.Elapsed.TotalSeconds;
        return figures;
    }
}

using System.Diagnostics;
using BuildSite.Engine;
using BuildSite.Engine.Scenes;
using BuildSite.Game;
using BuildSite.Platform;
using BuildSite.Sandbox.Ads;

namespace BuildSite.App.Simulation;

/// <summary>
/// One session of the ad-policy simulator, run in a process of its own (the ads settings are process-wide): the
/// game's real start-up, the orchestrator's launch sequence on the sandbox networks, then the simulated player,
/// frame by frame headless at a coarse frame time and as fast as the machine goes. The wall clock the policy
/// reads follows the simulated time.
/// </summary>
public static class SimulatedSession
{
    /// <summary>The scene the launch sequence moves to instead of the main menu: the simulated player has no screens.</summary>
    public const string HubScene = "AdsSimulation";
    public const float FrameSeconds = 0.05f;
    public const double MaxSessionSeconds = 4 * 3600;

    /// <summary>The player's session number: 1 for a new player, then fewer and fewer players the higher it is.</summary>
    public static int SessionNumber(Random random)
    {
        var n = 1;
        while (n < 30 && random.NextDouble() < 0.65) n++;
        return n;
    }

    public static SessionFigures Run(LaunchOptions options, int seed)
    {
        var watch = Stopwatch.StartNew();
        var root = Path.Combine(Path.GetTempPath(), $"buildsite-sim-{Environment.ProcessId}-{seed}");
        var paths = AppPaths.Under(root).Ensure();
        var figures = new SessionFigures { Seed = seed };
        if (Environment.GetEnvironmentVariable("BUILDSITE_SIM_LOG") is null) Log.SetConsoleEnabled(false);
        try
        {
            var source = new SceneFileSource(options.AssetsFolder);
            // A player population: most sessions are early ones, some players have been back many times.
            var prefs = new MemoryPreferences();
            var sessionNumber = SessionNumber(new Random(seed));
            // The simulated player has accepted the terms and the consent screen, as every player who gets to the ads has.
            prefs.SetInt(PreferenceKeys.TermsShown, 1);
            prefs.SetInt(PreferenceKeys.Concent, 1);
            if (sessionNumber > 1)
            {
                prefs.SetInt(PreferenceKeys.CurrentSession, sessionNumber - 1);
                prefs.SetInt(PreferenceKeys.IsGameFistSession, 1);
            }
            var world = new World(prefs, source, seed);
            world.SetService(paths);
            world.SetService(options with { Headless = true, DataDir = root, Seed = seed });
            world.SetService<TimeProvider>(new WorldClockTime(world.Clock, new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero).AddHours(seed % 1000)));
            Wiring.Install(world, options with { Headless = true, DataDir = root, Seed = seed });

            SimulatedPlayer? player = null;
            world.Scenes.SceneLoaded += scene =>
            {
                if (scene.Name == "Splash" && world.FindObjectOfType<BuildSite.Game.UserConsentManager>() is { } starter)
                    starter.NextSceneName = HubScene;
                if (scene.Name == HubScene && player is null)
                {
                    var revenue = world.GetService<IAdRevenueEvents>();
                    var host = world.CreateObject("Simulated player");
                    host.KeepAcrossSceneLoads();
                    player = host.AddComponent<SimulatedPlayer>();
                    var counting = player;
                    world.SetService<IAdRevenueEvents>(new CountingRevenueEvents(revenue, counting.AddRevenue));
                }
            };
            var first = options.Scene ?? GameData.Read(options.AssetsFolder).FirstScene;
            world.Scenes.LoadSceneNow(first);

            var ads = world.GetSystem<SandboxAds>();
            while (world.Clock.RealTime < MaxSessionSeconds && player is not { Done: true })
            {
                world.MainThread.WaitForOutsideWork(TimeSpan.FromMilliseconds(5));
                world.Frame(FrameSeconds);
                if (ads is not null) player?.Watch(ads, FrameSeconds);
                // The remote-config fetch at the start waits on the wall clock, so the launch gets its wall seconds too.
                if (player is null && world.Clock.RealTime > 120 && watch.Elapsed.TotalSeconds > 10)
                {
                    figures.Problem = $"the launch never reached {HubScene} (stuck in {world.Scenes.ActiveSceneName})";
                    break;
                }
            }
            if (player is not null)
            {
                var f = player.Figures;
                f.Seed = seed;
                f.SessionNumber = sessionNumber;
                figures = f;
                if (!player.Done) figures.Problem = "the session did not end in time";
            }
            world.Quit(0);
        }
        catch (Exception e)
        {
            figures.Problem = $"{e.GetType().Name}: {e.Message}";
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        figures.ElapsedSeconds = watch.Elapsed.TotalSeconds;
        return figures;
    }
}

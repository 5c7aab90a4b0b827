using BuildSite.App;
using BuildSite.Engine;
using BuildSite.Platform;
using BuildSite.Sandbox.Services;

namespace BuildSite.Game.Tests.Startup;

/// <summary>
/// The game as the app wires it, headless, with the player's folders in a throw-away root and the frames
/// driven by the test. The remote-config service is scripted unless asked otherwise, so a test decides when
/// (and whether) the fetch completes. <see cref="Restart"/> starts the game again on the same files.
/// </summary>
internal sealed class StartupWorld : IDisposable
{
    private readonly bool _ownsRoot;
    private readonly bool _filePrefs;
    private readonly string? _remoteConfig;

    public StartupWorld(string? root = null, IPreferences? prefs = null, string? servicesJson = null,
        bool acceptTerms = false, bool scriptedRemote = true, bool headless = true, bool filePrefs = false, string? remoteConfig = null,
        string? adsConfig = null)
    {
        _ownsRoot = root is null;
        Root = root ?? Path.Combine(Path.GetTempPath(), "buildsite-startup-" + Guid.NewGuid().ToString("N"));
        Paths = AppPaths.Under(Root).Ensure();
        if (servicesJson is not null) File.WriteAllText(Paths.Config(ServicesSettings.FileName), servicesJson);
        _filePrefs = filePrefs;
        _remoteConfig = remoteConfig;
        Log = new MemoryLogSink();
        BuildSite.Platform.Log.AddSink(Log);
        Prefs = prefs ?? (filePrefs ? BuildSite.Engine.Storage.PreferencesFile.Open(Paths) : new MemoryPreferences());

        var build = TestWorld.Create().Root(Root).Prefs(Prefs)
            .Options(o => o with { AcceptTerms = acceptTerms, RemoteConfig = remoteConfig, AdsConfig = adsConfig });
        if (scriptedRemote)
        {
            Remote = new ScriptedRemoteConfig();
            build.Replace<IRemoteConfig>(Remote).Replace<IFirebaseApp>(new ReadyFirebaseApp());
        }
        _game = build.Build();
        // The engine and the sandbox are always set up headless (no sound device, no browser, no desktop
        // notifications); only the game sees whether this run counts as one with a player at the screen.
        Options = _game.Options with { Headless = headless };
        World.ReplaceService(Options);
        Services = World.RequireService<SandboxServices>();
    }

    private readonly TestWorld _game;

    public string Root { get; }
    public AppPaths Paths { get; }
    public IPreferences Prefs { get; }
    public MemoryLogSink Log { get; }
    public HeadlessRunner Runner => _game.Runner;
    public LaunchOptions Options { get; }
    public World World => Runner.World;
    public SandboxServices Services { get; }
    public ScriptedRemoteConfig? Remote { get; }

    public string Scene => World.ActiveScene.Name;

    /// <summary>Loads the game's first scene, as the app does.</summary>
    public StartupWorld StartGame()
    {
        Runner.LoadScene(GameData.Read(Runner.Source.AssetsFolder).FirstScene);
        return this;
    }

    public void Frames(int n) => Runner.RunFrames(n);

    /// <summary>Runs <paramref name="s"/> seconds of frames, letting a little wall-clock time pass with each (see <see cref="RunUntil"/>).</summary>
    public void Seconds(double s)
    {
        var end = World.Clock.RealTime + s - 1e-9;
        while (World.Clock.RealTime < end && !World.QuitRequested)
        {
            Runner.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Runs frames until the condition holds, at most <paramref name="maxSeconds"/> of game time. Each frame also
    /// lets a little wall-clock time pass, for what the game does on other threads (background scene reads).
    /// </summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 60)
    {
        for (var i = 0; i < maxSeconds * 60; i++)
        {
            if (condition()) return true;
            Runner.Frame();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>
    /// Runs frames until the condition holds or <paramref name="wallSeconds"/> of wall-clock time have passed, for
    /// runs on the real services, whose fetches take real time.
    /// </summary>
    public bool RunUntilWall(Func<bool> condition, double wallSeconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < wallSeconds)
        {
            if (condition()) return true;
            Runner.Frame();
            Thread.Sleep(5);
        }
        return condition();
    }

    public T Find<T>(string path) where T : class =>
        World.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    public int LinesContaining(string fragment) => Log.Lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    /// <summary>The analytics events of this run, by name.</summary>
    public IReadOnlyList<RecordedEvent> AnalyticsEvents => Services.Analytics.Journal.Recent;

    public IReadOnlyList<RecordedEvent> AttributionEvents => Services.AppsFlyer.Journal.Recent;

    /// <summary>Stops this run and starts the game again on the same files and preferences.</summary>
    public StartupWorld Restart(string? servicesJson = null, bool acceptTerms = false, bool scriptedRemote = true, bool headless = true)
    {
        Stop();
        // A file-backed store is opened again from its files, as a new run of the game would.
        return new StartupWorld(Root, _filePrefs ? null : Prefs, servicesJson, acceptTerms, scriptedRemote, headless, _filePrefs, _remoteConfig);
    }

    private bool _stopped;

    private void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        World.Quit();
        if (_filePrefs) (Prefs as IDisposable)?.Dispose();
        BuildSite.Platform.Log.RemoveSink(Log);
    }

    public void Dispose()
    {
        Stop();
        if (_ownsRoot)
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

}

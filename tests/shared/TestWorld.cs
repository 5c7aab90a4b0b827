using BuildSite.App;
using BuildSite.Engine;
using BuildSite.Platform;

namespace BuildSite.Tests;

/// <summary>
/// A world for a test, put together the way the game puts its own together (<see cref="Wiring"/>): headless,
/// with its files in a throw-away folder, the modules the test picks (all of them unless it says) and the services
/// it puts in place of theirs said out loud (<see cref="Builder.Replace{T}"/>; a module that installs a service
/// the test already gave is an error, as any second install is). Every world starts with its own game state, so
/// nothing is reset before or after. Frames are driven by hand; with <see cref="Builder.ManualClock"/> the wall
/// clock the services read moves only with the frames (<see cref="Seconds"/>).
/// </summary>
public sealed class TestWorld : IDisposable
{
    private readonly bool _ownsRoot;

    private TestWorld(Builder b)
    {
        _ownsRoot = b.RootFolder is null;
        Root = b.RootFolder ?? Path.Combine(Path.GetTempPath(), "buildsite-test-" + Guid.NewGuid().ToString("N"));
        Runner = new HeadlessRunner(b.PrefsGiven ?? new MemoryPreferences(), b.AssetsGiven ?? AssetsFolder.Locate(), b.SeedGiven);
        Time = b.Time;
        Options = b.EditOptions(new LaunchOptions { Headless = true, AssetsFolder = Runner.Source.AssetsFolder });
        var modules = Wiring.Modules.Where(m => b.Picked(m.Name)).ToList();
        // What the modules read: where the files go and the command line. A world of no modules gets neither.
        if (modules.Count > 0)
        {
            Paths = AppPaths.Under(Root).Ensure();
            World.SetService(Paths);
            World.SetService(Options);
        }
        if (Time is not null) World.SetService<TimeProvider>(Time);
        foreach (var install in b.Given) install(World);
        foreach (var module in modules) module.Install(World, Options);
        foreach (var replace in b.Replacements) replace(World);
        World.MakeCurrent();   // the thread that built it works on it
    }

    /// <summary>A builder of a test world; <see cref="Builder.Build"/> makes it.</summary>
    public static Builder Create() => new();

    /// <summary>The folder under which the world's files go (its <see cref="Paths"/>).</summary>
    public string Root { get; }

    public HeadlessRunner Runner { get; }
    public World World => Runner.World;
    public SimulatedInput Input => Runner.Input;
    public LaunchOptions Options { get; }

    /// <summary>The world's file places, when it has modules.</summary>
    public AppPaths? Paths { get; }

    /// <summary>The wall clock of the world's services, when the test drives it (<see cref="Builder.ManualClock"/>).</summary>
    public ManualTime? Time { get; }

    public void Frames(int n, float dt = HeadlessRunner.DefaultFrameTime)
    {
        for (var i = 0; i < n && !World.QuitRequested; i++) Frame(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> for <paramref name="seconds"/> of real time; a manual wall clock moves with them.</summary>
    public void Seconds(double seconds, float dt = HeadlessRunner.DefaultFrameTime)
    {
        var end = World.Clock.RealTime + seconds - 1e-9;
        while (World.Clock.RealTime < end && !World.QuitRequested) Frame(dt);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxSeconds"/> of real time.</summary>
    public bool Until(Func<bool> condition, double maxSeconds = 30, float dt = HeadlessRunner.DefaultFrameTime)
    {
        var end = World.Clock.RealTime + maxSeconds;
        while (!condition())
        {
            if (World.Clock.RealTime >= end || World.QuitRequested) return false;
            Frame(dt);
        }
        return true;
    }

    private void Frame(float dt)
    {
        Time?.Advance(dt);
        World.Frame(dt);
    }

    public void Dispose()
    {
        World.Quit();
        if (_ownsRoot)
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>What goes into a test world.</summary>
    public sealed class Builder
    {
        private Func<LaunchOptions, LaunchOptions> _options = static o => o;
        private HashSet<string>? _modules;

        internal IPreferences? PrefsGiven { get; private set; }
        internal string? AssetsGiven { get; private set; }
        internal int SeedGiven { get; private set; }
        internal string? RootFolder { get; private set; }
        internal ManualTime? Time { get; private set; }
        internal List<Action<World>> Given { get; } = new();
        internal List<Action<World>> Replacements { get; } = new();

        internal Builder() { }

        public Builder Prefs(IPreferences prefs)
        {
            PrefsGiven = prefs;
            return this;
        }

        /// <summary>An assets folder instead of the game's own.</summary>
        public Builder Assets(string folder)
        {
            AssetsGiven = folder;
            return this;
        }

        public Builder Seed(int seed)
        {
            SeedGiven = seed;
            return this;
        }

        /// <summary>A folder for the world's files that the test owns (and deletes); else a throw-away one.</summary>
        public Builder Root(string folder)
        {
            RootFolder = folder;
            return this;
        }

        /// <summary>The command line the modules see, from the headless default.</summary>
        public Builder Options(Func<LaunchOptions, LaunchOptions> edit)
        {
            var before = _options;
            _options = o => edit(before(o));
            return this;
        }

        /// <summary>Only these of the game's modules (<see cref="Wiring.Modules"/>), in the game's order; none for a bare world.</summary>
        public Builder Modules(params string[] names)
        {
            foreach (var name in names)
                if (!Wiring.Modules.Any(m => m.Name == name))
                    throw new ArgumentException($"no module \"{name}\"; the modules are {string.Join(", ", Wiring.Modules.Select(m => m.Name))}", nameof(names));
            _modules = [.. names];
            return this;
        }

        /// <summary>A service the modules find in place (and must not install again).</summary>
        public Builder With<T>(T service) where T : class
        {
            Given.Add(w => w.SetService(service));
            return this;
        }

        /// <summary>A service in place of the one a module installed, on purpose.</summary>
        public Builder Replace<T>(T service) where T : class
        {
            Replacements.Add(w => w.ReplaceService(service));
            return this;
        }

        /// <summary>The services' wall clock (<see cref="TimeProvider"/>) moves only with the frames.</summary>
        public Builder ManualClock(ManualTime? time = null)
        {
            Time = time ?? new ManualTime();
            return this;
        }

        internal bool Picked(string module) => _modules is null || _modules.Contains(module);

        internal LaunchOptions EditOptions(LaunchOptions options) => _options(options);

        public TestWorld Build() => new(this);
    }
}

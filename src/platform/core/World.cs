using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace BuildSite.Platform;

/// <summary>
/// The running game: loaded scenes, the clock, the frame loop and the engine systems.
/// One frame: main-thread queue → input → first frames → physics steps (components, then the physics world and
/// its contacts) → per-frame updates → timed routines → delayed calls → late updates → UI → render →
/// destroyed objects removed → scene switch.
/// The class is in three files: this one (systems, services, the frame, routines, app events, scene switches),
/// <c>.Objects</c> (objects and their components coming and going) and <c>.Queries</c> (finding them).
/// </summary>
public sealed partial class World
{
    private readonly List<IWorldSystem> _systems = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly ComponentList _frame = new(static c => c._frameSlot, static (c, s) => c._frameSlot = s);
    private readonly ComponentList _late = new(static c => c._lateSlot, static (c, s) => c._lateSlot = s);
    private readonly ComponentList _physics = new(static c => c._physicsSlot, static (c, s) => c._physicsSlot = s);
    private int _buildDepth;
    private readonly List<SceneObject> _built = new();
    private bool _quitting;
    private bool _inFrame;
    private bool _shutDown;

    public World(IPreferences? prefs = null, ISceneSource? scenes = null, int seed = 0)
    {
        Clock = new Clock();
        // In the background the game's own time stands still, as a phone app's does; frames may still run (a
        // minimised window goes on answering), and a playback that pauses where the recording did holds it the same.
        Clock.AddHold(() => IsPaused);
        Prefs = prefs ?? new MemoryPreferences();
        Random = new GameRandom(seed);
        Scenes = new SceneManager(this, scenes);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCallScheduler(this);
        PersistentScene = new Scene(Scene.PersistentName, persistent: true);
        ActiveScene = new Scene("Untitled", persistent: false);
        Bindings = new InputBindings();
        AddSystem(Bindings);
        RunsHere();
    }

    /// <summary>
    /// The world this thread works on: the one made, or whose frame, objects or components ran, most recently on
    /// it. For the engine's own class-level code with no component at hand, and for the class-level names that
    /// forward to a world's own state (<see cref="WorldState{T}"/>). Game code reaches its world through its
    /// component.
    /// </summary>
    // Per thread: worlds run side by side on threads of their own (tests do), and only main-thread code asks.
    [ThreadStatic] private static World? _current;
    public static World? Current { get => _current; private set => _current = value; }

    /// <summary>Makes this the world of the calling thread (<see cref="Current"/>), as its frame does.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>The thread that made this world or ran its frame last: the world's log lines go to the sinks that thread added.</summary>
    internal int HomeThread { get; private set; }

    private void RunsHere()
    {
        _current = this;
        HomeThread = Environment.CurrentManagedThreadId;
    }

    /// <summary>Leaves the calling thread with no world, so work done on it next must name its own (tests use it between runs).</summary>
    public static void LeaveCurrent() => _current = null;

    /// <summary>
    /// Makes this the calling thread's world until the returned scope is disposed, then gives the thread back the
    /// world it had: for work a worker thread does on this world's behalf.
    /// </summary>
    public CurrentScope Enter()
    {
        var scope = new CurrentScope(_current);
        _current = this;
        return scope;
    }

    /// <summary>The thread's world before <see cref="Enter"/>, given back on dispose.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        private readonly World? _before;
        private readonly bool _entered;

        internal CurrentScope(World? before)
        {
            _before = before;
            _entered = true;
        }

        public void Dispose()
        {
            if (_entered) _current = _before;
        }
    }

    public Clock Clock { get; }
    public IPreferences Prefs { get; }
    public GameRandom Random { get; }
    public SceneManager Scenes { get; }
    public MainThreadQueue MainThread { get; } = new();
    public Input Input { get; } = new();
    public AssetRegistry Assets { get; } = new();

    /// <summary>
    /// The player's named actions. Every world has them (defaults in memory until a module installs the player's
    /// file with <see cref="UseBindings"/>); they are also the <see cref="InputBindings"/> service.
    /// </summary>
    public InputBindings Bindings { get; private set; }

    public Scene ActiveScene { get; internal set; }
    public Scene PersistentScene { get; }

    internal RoutineScheduler Routines { get; }
    internal DelayedCallScheduler DelayedCalls { get; }

    /// <summary>True once <see cref="Quit"/> ran; the frame loop stops.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Exit code the app returns once the loop stops.</summary>
    public int ExitCode { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>The frame being run, for diagnostics.</summary>
    public string Phase { get; private set; } = "idle";

    /// <summary>What the last frame cost, phase by phase.</summary>
    public FrameTimings Timings { get; } = new();

    // ---- systems and services ----

    public void AddSystem(IWorldSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (system is InputBindings bindings)
        {
            UseBindings(bindings);
            return;
        }
        _systems.Add(system);
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>Replaces the world's bindings (system and service alike), so there is only ever one set.</summary>
    public void UseBindings(InputBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        _systems.Remove(Bindings);
        Bindings = bindings;
        _services[typeof(InputBindings)] = bindings;
        _systems.Add(bindings);
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>An engine system by type. Engine code only: game code reaches services (<see cref="GetService{T}"/>).</summary>
    public T? GetSystem<T>() where T : class
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    public IReadOnlyList<IWorldSystem> Systems => _systems;

    /// <summary>
    /// Registers the implementation of a service interface (an ad network, remote config, the device). One per
    /// interface: installing a second is an error (two modules, or a module and a test, would both own it);
    /// <see cref="ReplaceService{T}"/> replaces one on purpose. The player's bindings replace the defaults.
    /// </summary>
    public void SetService<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (service is InputBindings bindings && typeof(T) == typeof(InputBindings)) UseBindings(bindings);
        else if (!_services.TryAdd(typeof(T), service))
            throw new InvalidOperationException(
                $"a {typeof(T).Name} is installed already ({_services[typeof(T)].GetType().Name}); ReplaceService replaces one on purpose");
    }

    /// <summary>Puts <paramref name="service"/> in the place of the installed one (if any), on purpose; returns the one replaced.</summary>
    public T? ReplaceService<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        var before = GetService<T>();
        if (service is InputBindings bindings && typeof(T) == typeof(InputBindings)) UseBindings(bindings);
        else _services[typeof(T)] = service;
        return before;
    }

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is registered");

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="realSeconds"/> of real time.</summary>
    public void Frame(float realSeconds)
    {
        // Once shut down the systems (the physics world, the renderer) are gone: no frame may reach them.
        if (_shutDown) return;
        RunsHere();
        _inFrame = true;
        try { RunFrame(realSeconds); }
        finally
        {
            _inFrame = false;
            Phase = "idle";
        }
        // A quit asked for during the frame lets the frame finish, then shuts down here.
        if (QuitRequested) ShutDown();
    }

    private void RunFrame(float realSeconds)
    {
        Timings.Begin();
        var steps = Clock.BeginFrame(realSeconds);

        Phase = "main-thread queue";
        MainThread.Drain();

        Phase = "input";
        Input.BeginFrame();
        foreach (var s in _systems) Guard(s, static (s, w) => s.OnInput(w));

        Phase = "first frame";
        RunStarts();
        Timings.InputDone();

        Phase = "physics";
        for (var i = 0; i < steps; i++)
        {
            Clock.EnterPhysicsStep();
            try
            {
                _physics.ForEach(static c => { if (c.IsActiveAndEnabled) c.OnPhysicsStep(); });
                foreach (var s in _systems) s.OnPhysicsStep(this, Clock.PhysicsStep);
            }
            catch (Exception e) { Log.Error("physics step failed: " + e); }
            finally { Clock.LeavePhysicsStep(); }
        }
        Timings.PhysicsDone();

        Phase = "frame";
        _frame.ForEach(static c => { if (c.IsActiveAndEnabled) c.OnFrame(); });

        Phase = "routines";
        Routines.Resume();

        Phase = "delayed calls";
        DelayedCalls.RunDue();

        Phase = "late frame";
        _late.ForEach(static c => { if (c.IsActiveAndEnabled) c.OnLateFrame(); });
        Timings.UpdateDone();

        Phase = "ui";
        foreach (var s in _systems) Guard(s, static (s, w) => s.OnUi(w));
        Timings.UiDone();

        Phase = "render";
        foreach (var s in _systems) Guard(s, static (s, w) => s.OnRender(w));
        Timings.RenderDone();

        Phase = "end of frame";
        FlushDestroys();
        foreach (var s in _systems) Guard(s, static (s, w) => s.OnEndOfFrame(w));
        Scenes.EndOfFrame();
        FlushDestroys();
        Timings.End();
    }

    private void Guard(IWorldSystem system, Action<IWorldSystem, World> call)
    {
        try { call(system, this); }
        catch (Exception e) { Log.Error($"{system.GetType().Name} failed in {Phase}: {e}"); }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // Components activated by a first-frame call are started in the same pass.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c._startPending = false;
            if (c.IsDestroyed || !c.IsActiveAndEnabled || c._started) continue;
            c._started = true;
            try { c.OnFirstFrame(); }
            catch (Exception e) { Log.Error($"{c} failed before its first frame: {e}"); }
            if (c.IsActiveAndEnabled) JoinFrameLists(c);
        }
        _startQueue.Clear();
    }

    // ---- routines ----

    internal Routine StartRoutine(Component owner, IEnumerator<Wait> steps, string? name)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (!owner.Object.ActiveInHierarchy || owner.IsDestroyed)
        {
            Log.Warning($"{owner}: can't start routine {name ?? Routine.NameOf(steps)}: the object is inactive");
            return new Routine(owner, steps, name ?? Routine.NameOf(steps)) { IsDone = true, Started = true };
        }
        return Routines.Start(owner, steps, name);
    }

    internal Routine StartRoutine(Routine prepared)
    {
        if (prepared.Started || prepared.IsDone)
            throw new InvalidOperationException($"routine {prepared} was started already; a prepared routine starts once");
        var owner = prepared.Owner;
        if (!owner.Object.ActiveInHierarchy || owner.IsDestroyed)
        {
            Log.Warning($"{owner}: can't start routine {prepared.Name}: the object is inactive");
            prepared.Started = true;
            Routines.Stop(prepared);
            return prepared;
        }
        return Routines.Start(prepared);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptTypes.Justification)]
    internal Routine StartRoutine(Component owner, string methodName)
    {
        var m = owner.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m is null || !typeof(IEnumerator<Wait>).IsAssignableFrom(m.ReturnType))
            throw new ArgumentException($"{owner.GetType().Name} has no routine \"{methodName}\" without parameters", nameof(methodName));
        return StartRoutine(owner, (IEnumerator<Wait>)m.Invoke(owner, null)!, methodName);
    }

    // ---- app events ----

    private void Broadcast(Action<Component> call)
    {
        MakeCurrent();
        foreach (var scene in LoadedScenes.ToArray())
            foreach (var o in scene.AllObjects().ToArray())
                foreach (var c in o.Components.ToArray())
                {
                    if (c.IsDestroyed || !c._created) continue;
                    try { call(c); }
                    catch (Exception e) { Log.Error($"{c} failed: {e}"); }
                }
    }

    /// <summary>The app went to the background (or came back): game time stands still while it is. Preferences are saved on pause.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Broadcast(c => c.OnAppPause(paused));
        if (paused) SavePrefs();
    }

    /// <summary>Whether the app has the focus, as last told by <see cref="SetFocus"/>; it starts with it.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>The app took or lost the focus (the window's, on the desktop).</summary>
    public void SetFocus(bool focused)
    {
        HasFocus = focused;
        Broadcast(c => c.OnAppFocus(focused));
    }

    /// <summary>
    /// Asks the loop to stop. Asked during a frame, the frame runs to its end first; then, once, components hear
    /// <see cref="Component.OnAppQuit"/>, the preferences are saved and the systems shut down in their order.
    /// Later frames do nothing.
    /// </summary>
    public void Quit(int exitCode = 0)
    {
        if (_quitting) return;
        MakeCurrent();
        _quitting = true;
        ExitCode = exitCode;
        QuitRequested = true;
        if (!_inFrame) ShutDown();
    }

    /// <summary>True once the systems have shut down after a quit.</summary>
    public bool IsShutDown => _shutDown;

    private void ShutDown()
    {
        if (_shutDown) return;
        _shutDown = true;
        Phase = "shutdown";
        Broadcast(static c => c.OnAppQuit());
        SavePrefs();
        foreach (var s in _systems) Guard(s, static (s, w) => s.OnShutdown(w));
        Phase = "idle";
    }

    private void SavePrefs()
    {
        try { Prefs.Save(); }
        catch (Exception e) { Log.Error("preferences could not be saved: " + e.Message); }
    }

    /// <summary>Replaces the current scene's objects (not the kept ones) with a freshly built scene.</summary>
    internal Scene SwitchTo(ScenePlan plan)
    {
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray()) DestroyObjectNow(root);
        old.IsLoaded = false;
        var scene = new Scene(plan.Name, persistent: false);
        ActiveScene = scene;
        BeginBuild();
        try { plan.Build(this, scene, null); }
        catch (Exception e)
        {
            Log.Error($"scene \"{plan.Name}\" failed to build: {e.Message}");
            throw;
        }
        finally { EndBuild(); }
        foreach (var s in _systems) Guard(s, (s, w) => s.OnSceneLoaded(w, scene));
        return scene;
    }

    /// <summary>A new scene that a background load builds into over several frames; see <see cref="SwitchToStaged"/>.</summary>
    internal static Scene NewStagedScene(string name) => new(name, persistent: false) { IsStaging = true };

    /// <summary>Replaces the current scene's objects with a staged scene's, then creates and activates them all.</summary>
    internal Scene SwitchToStaged(Scene scene)
    {
        if (!scene.IsStaging) throw new InvalidOperationException($"scene \"{scene.Name}\" is not staged");
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray()) DestroyObjectNow(root);
        old.IsLoaded = false;
        scene.IsStaging = false;
        ActiveScene = scene;
        BeginBuild();
        try
        {
            foreach (var o in scene.Staged)
            {
                o.Staged = false;
                if (!o.IsDestroyed) _built.Add(o);
            }
            scene.Staged.Clear();
            foreach (var o in scene.StagedKeeps) if (!o.IsDestroyed) KeepAcrossSceneLoads(o);
            scene.StagedKeeps.Clear();
        }
        finally { EndBuild(); }
        foreach (var s in _systems) Guard(s, (s, w) => s.OnSceneLoaded(w, scene));
        return scene;
    }

    /// <summary>Drops a staged scene that will not be activated (its load failed); its objects never ran.</summary>
    internal void DiscardStaged(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) DestroyObjectNow(root);
        foreach (var root in scene.StagedKeeps) if (!root.IsDestroyed) DestroyObjectNow(root);
        scene.Staged.Clear();
        scene.StagedKeeps.Clear();
        scene.IsLoaded = false;
    }

    internal int PendingStarts => _startQueue.Count;
    internal int FrameListCount => _frame.Count;
}

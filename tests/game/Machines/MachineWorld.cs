using System.Numerics;
using BuildSite.Engine.Navigation;
using BuildSite.Engine.Physics;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Machines;

/// <summary>
/// A small world for one machine part or level component: physics, the input bindings on simulated input, and
/// helpers that build objects the way scene data does (fields in place before the components start).
/// Frames are one physics step (0.02 s) unless a test says otherwise.
/// </summary>
internal sealed class MachineWorld : IDisposable
{
    public const float Step = Clock.PhysicsStep;

    public MachineWorld(bool navigation = false)
    {
        _game = TestWorld.Create().Modules().Build();   // the physics world and bindings of its own, below
        Physics = new JitterPhysicsWorld();
        World.AddSystem(Physics);
        if (navigation)
        {
            var nav = new GridNavigationMesh(World);
            World.AddSystem(nav);
            World.SetService<INavigationMesh>(nav);
        }
        Bindings = World.Bindings;
        Log.AddSink(LogSink);
    }

    private readonly TestWorld _game;

    public World World => _game.World;
    public JitterPhysicsWorld Physics { get; }
    public InputBindings Bindings { get; }
    public SimulatedInput Input => _game.Input;
    public MemoryLogSink LogSink { get; } = new();
    public Clock Clock => World.Clock;

    public void Frames(int n, float dt = Step)
    {
        for (var i = 0; i < n; i++) World.Frame(dt);
    }

    /// <summary>Runs whole frames of <paramref name="dt"/> until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(double seconds, float dt = Step)
    {
        var end = Clock.Time + seconds - 1e-6;
        while (Clock.Time < end) World.Frame(dt);
    }

    /// <summary>An object with components set up before they start, as scene data builds them.</summary>
    public SceneObject Make(string name, Vector3 position = default, string? tag = null, SceneObject? parent = null, Action<SceneObject>? build = null)
    {
        var o = World.CreateObject(name, parent?.Transform);
        o.SetActive(false);
        if (tag is not null) o.Tag = tag;
        if (parent is null) o.Transform.Position = position;
        else o.Transform.LocalPosition = position;
        build?.Invoke(o);
        o.SetActive(true);
        return o;
    }

    public static T Add<T>(SceneObject o, Action<T>? setup = null) where T : Component, new()
    {
        var c = o.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    public SceneObject Ground() => Make("Ground", new Vector3(0, -0.5f, 0), build: o => Add<BoxCollider>(o, c => c.size = new Vector3(60, 1, 60)));

    public SceneObject Trigger(string name, Vector3 position, Vector3 size, string? tag = null, Action<SceneObject>? build = null) =>
        Make(name, position, tag, build: o =>
        {
            Add<BoxCollider>(o, c => { c.size = size; c.isTrigger = true; });
            build?.Invoke(o);
        });

    /// <summary>A body moved by code (kinematic) or by physics, with a box collider.</summary>
    public SceneObject Body(string name, Vector3 position, bool kinematic = true, string? tag = null, Vector3? size = null, Action<SceneObject>? build = null) =>
        Make(name, position, tag, build: o =>
        {
            Add<Rigidbody>(o, rb => { rb.isKinematic = kinematic; rb.mass = 100; });
            Add<BoxCollider>(o, c => c.size = size ?? Vector3.One);
            build?.Invoke(o);
        });

    /// <summary>Counts how many times an event list fires.</summary>
    public static Func<int> Count(EventList list)
    {
        var n = 0;
        list.AddListener(() => n++);
        return () => n;
    }

    public void Dispose()
    {
        Log.RemoveSink(LogSink);
        _game.Dispose();
    }
}

using System.Numerics;
using BuildSite.Platform;
using Jitter2;
using JWorld = Jitter2.World;
using World = BuildSite.Platform.World;

namespace BuildSite.Engine.Physics;

/// <summary>
/// The physics world on Jitter2. Before each step it brings up to date with the scene what changed (new and removed
/// colliders, objects moved by code, values set), told by the transforms and components themselves, so that what
/// stands still or sleeps costs nothing; after the step awake bodies write their transforms, then trigger and
/// collision enter/stay/exit are worked out by comparing this step's overlapping pairs with the last step's (the
/// contacts of sleeping bodies kept aside until one wakes), and delivered to the components of both objects.
/// Trigger overlaps are found by asking the broad phase around each trigger, so sleeping bodies and
/// kinematic bodies inside static triggers are seen too; the narrow-phase filter only drops their contacts.
/// The class is in five files: this one (the step), <c>.Bodies</c> (registration and sync), <c>.Spares</c> (the
/// kept static bodies and collider entries that colliders switched on in play use again), <c>.Contacts</c> (the
/// contact and trigger tracker) and <c>.Queries</c>.
/// </summary>
public sealed partial class JitterPhysicsWorld : IWorldSystem, IPhysicsWorld, ITransformWatcher, IDisposable
{
    private readonly JWorld _world;
    private readonly PhysicsSettings _settings;
    private readonly ContactFilter _filter;

    /// <param name="settings">How the world steps; the defaults when null.</param>
    /// <param name="made">A fresh Jitter world made elsewhere (<see cref="JitterWorldAhead"/>); one is made here when null.</param>
    public JitterPhysicsWorld(PhysicsSettings? settings = null, JWorld? made = null)
    {
        _settings = settings ?? new PhysicsSettings();
        _world = made ?? new JWorld();
        _filter = new ContactFilter(_byShape, _world.NarrowPhaseFilter, _filteredTriggerPairs);
        _world.NarrowPhaseFilter = _filter;
        _world.SolveMode = _settings.Deterministic ? SolveMode.Deterministic : SolveMode.Regular;
        _world.AllowDeactivation = _settings.AllowSleeping;
        _world.SubstepCount = Math.Max(1, _settings.SubstepCount);
        _world.SolverIterations = (Math.Max(1, _settings.SolverIterations), Math.Max(0, _settings.RelaxIterations));
        _rayPre = RayPre;
    }

    public PhysicsSettings Settings => _settings;

    /// <summary>The Jitter world underneath, for diagnostics and the benchmark.</summary>
    public JWorld Jitter => _world;

    public int Order => -100;

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Steps simulated so far.</summary>
    public long StepCount { get; private set; }

    public int BodyCount => _bodyList.Count + _staticList.Count;
    public int ColliderCount => _colliderList.Count;

    // ---- the step ----

    public void OnPhysicsStep(World world, float step)
    {
        SyncStructure();
        BeforeStep(step);
        _filteredTriggerPairs.Clear();
        RenewKeptBodiesNearSleepers();
        _world.Step(step, _settings.MultiThreaded);
        StepCount++;
        AfterStep();
        FindListeners(world);
        FindContacts();
        FindTriggerOverlaps();
        Deliver();
    }

    public void OnSceneLoaded(World world, Scene scene)
    {
        if (HasPhysics(scene)) WarmUp();
        SyncStructure();
        MakeSparesAhead();
    }

    /// <summary>True when some object of the scene, switched on or not, has a collider or a rigid body.</summary>
    private static bool HasPhysics(Scene scene)
    {
        foreach (var o in scene.AllObjects())
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Collider or Rigidbody) return true;
        }
        return false;
    }

    public void OnShutdown(World world) => Dispose();

    public void Dispose()
    {
        if (!_world.IsDisposed) _world.Dispose();
    }
}

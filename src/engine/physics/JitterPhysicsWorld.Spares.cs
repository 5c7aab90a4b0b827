using System.Runtime.CompilerServices;
using BuildSite.Platform;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace BuildSite.Engine.Physics;

// Spares: colliders switched on and off in play (markers, zones, loads picked up and put down) would otherwise make
// a static body, an entry and shapes each time they come, and throw them away when they go. Those that go are kept
// here instead, and a few of each are made when a scene loads, so that play makes no garbage. A spare is made to be
// exactly what a new one would be: the same fields, and the ids the library would have given (its counter orders
// the solver's contacts in the repeatable solve mode).
public sealed partial class JitterPhysicsWorld
{
    private const int SpareLimit = 64;
    private const int SparesAhead = 8;

    private readonly ShapePool _shapes = new();
    private readonly Stack<BodyEntry> _spareStatics = new(SpareLimit);
    // Entries ready to use, and those given back that pairs of the tracker may still hold (oldest first).
    private readonly Stack<ColliderEntry> _spareEntries = new(SpareLimit);
    private readonly Queue<ColliderEntry> _coolingEntries = new(SpareLimit);
    private bool _sparesWanted;

    /// <summary>
    /// Keeps a few static bodies, entries and shapes in hand from the first scene on: made when a scene loads, and
    /// made up again after a change of structure took them (a level switched on at load takes many). Colliders
    /// that come and go in play give back what they take, so in play this finds the counts full.
    /// </summary>
    private void MakeSparesAhead()
    {
        _sparesWanted = true;
        TopUpSpares();
    }

    private void TopUpSpares()
    {
        if (!_sparesWanted || _world.IsDisposed) return;
        _shapes.MakeAhead();
        while (_spareStatics.Count < SparesAhead)
        {
            var body = _world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            // Its object is set when it is taken.
            var entry = new BodyEntry(body, null!, null) { Removed = true };
            body.Tag = entry;
            _spareStatics.Push(entry);
        }
        while (_spareEntries.Count + _coolingEntries.Count < SparesAhead)
            _spareEntries.Push(new ColliderEntry(0, null!) { Removed = true });
    }

    private const int WarmUpSide = 4;
    private bool _warmedUp;

    /// <summary>
    /// The solver's working tables (its contact and island lists and pools, the sharded pair table, the tree's free
    /// nodes) start empty and grow the first time a step needs more room, which in play made garbage whenever a
    /// level touched more at once than ever before. The library has no way to size them, so when the first scene
    /// with colliders comes in, while the world holds no body of the game yet, a floor and a touching grid of boxes
    /// are stepped and taken out again: the tables keep the room they grew, and the pools the arbiters and islands
    /// (under a millisecond; scenes without physics, as the first screens, don't wait for it).
    /// Nothing of the game is in the world then, so nothing of it moves; only the library's id counter moves on,
    /// which shifts later ids all alike and keeps their order.
    /// </summary>
    private void WarmUp()
    {
        if (_warmedUp || _world.IsDisposed || _bodyList.Count > 0 || _staticList.Count > 0) return;
        _warmedUp = true;
        var made = new List<RigidBody>(WarmUpSide * WarmUpSide + 1);
        try
        {
            var floor = _world.CreateRigidBody();
            made.Add(floor);
            floor.AddShape(new BoxShape(WarmUpSide + 2, 1, WarmUpSide + 2), MassInertiaUpdateMode.Preserve);
            floor.Position = new JVector(0, -0.5f, 0);
            floor.MotionType = MotionType.Static;
            for (var x = 0; x < WarmUpSide; x++)
                for (var z = 0; z < WarmUpSide; z++)
                {
                    var box = _world.CreateRigidBody();
                    made.Add(box);
                    box.AddShape(new BoxShape(1.02f), MassInertiaUpdateMode.Update);
                    box.Position = new JVector(x - WarmUpSide / 2f + 0.5f, 0.49f, z - WarmUpSide / 2f + 0.5f);
                }
            _world.Step(Platform.Clock.PhysicsStep, _settings.MultiThreaded);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Warning($"physics: the solver's warm-up failed ({e.Message}); its tables grow in play instead");
        }
        finally
        {
            foreach (var b in made) _world.Remove(b);
        }
    }

    // Colliders put on kept static bodies since the last step (see RenewKeptBodiesNearSleepers).
    private readonly List<ColliderEntry> _onKeptBodies = new(16);

    /// <summary>
    /// A static body for <paramref name="obj"/>'s collider: a kept one (shapeless, parked in the world), or a new one
    /// when none is kept or <paramref name="keptAllowed"/> is false.
    /// </summary>
    private BodyEntry TakeStaticBody(SceneObject obj, out bool kept, bool keptAllowed = true)
    {
        if (keptAllowed && _spareStatics.TryPop(out var entry))
        {
            // The id a new body would have taken, so that later bodies' and shapes' ids are those they would have had.
            Unsafe.AsRef(in entry.Body.RigidBodyId) = JWorld.RequestId();
            entry.ReuseStatic(obj);
            kept = true;
            return entry;
        }
        var body = _world.CreateRigidBody();
        entry = new BodyEntry(body, obj, null);
        body.Tag = entry;
        kept = false;
        return entry;
    }

    /// <summary>
    /// A new body is awake for its first step and a kept one is asleep, which differs in one case only: the solver
    /// tests a pair of shapes when either body is awake, so a new static collider meets a sleeping dynamic body
    /// already inside its bounds (and may wake it), where a sleeping kept one would not. Just before the step, a
    /// collider put on a kept body that has such a neighbour moves to a new body, as it would have had all along.
    /// </summary>
    private void RenewKeptBodiesNearSleepers()
    {
        if (_onKeptBodies.Count == 0) return;
        for (var i = 0; i < _onKeptBodies.Count; i++)
        {
            var e = _onKeptBodies[i];
            if (e.Removed || e.Owner is not { IsStatic: true, Removed: false } owner || !NearSleepingBody(e)) continue;
            Detach(e);
            var fresh = TakeStaticBody(e.Collider.Object, out _, keptAllowed: false);
            fresh.Body.Position = owner.Body.Position;
            fresh.Body.Orientation = owner.Body.Orientation;
            fresh.Body.MotionType = MotionType.Static;
            fresh.SyncedVersion = owner.SyncedVersion;
            _staticList.Add(fresh);
            e.Owner = fresh;
            e.IsChildOfBody = false;
            fresh.Colliders.Add(e);
            BuildShapes(e);
        }
        _onKeptBodies.Clear();
        _candidates.Clear();
    }

    /// <summary>True when a shape of a sleeping dynamic body overlaps the bounds of one of the collider's shapes.</summary>
    private bool NearSleepingBody(ColliderEntry e)
    {
        foreach (var shape in e.Shapes)
        {
            var box = shape.WorldBoundingBox;
            _candidates.Clear();
            _world.DynamicTree.Query(_candidates, in box);
            foreach (var proxy in _candidates)
                if (proxy is RigidBodyShape { RigidBody: { } other } s && !ReferenceEquals(s, shape) && other.MotionType == MotionType.Dynamic
                    && !other.IsActive && Overlaps(box, s.WorldBoundingBox))
                    return true;
        }
        return false;
    }

    /// <summary>
    /// Keeps a static body whose last collider went: it stays in the world, shapeless and still, until a collider
    /// takes it again. A shapeless static body touches nothing, sleeps and costs the solver nothing.
    /// </summary>
    private void ParkStaticBody(BodyEntry owner)
    {
        if (_spareStatics.Count < SpareLimit && owner.Body.Shapes.Count == 0 && !_world.IsDisposed) _spareStatics.Push(owner);
        else _world.Remove(owner.Body);
    }

    /// <summary>An entry for a collider switched on: a kept one that no pair of the tracker holds any more, or a new one.</summary>
    private ColliderEntry TakeEntry(int id, Collider collider)
    {
        // A removed collider's pairs give their exits in the next step and are gone from the tables the step after.
        while (_coolingEntries.TryPeek(out var cooled) && cooled.ReleasedAtStep + 2 <= StepCount)
            _spareEntries.Push(_coolingEntries.Dequeue());
        if (_spareEntries.TryPop(out var spare))
        {
            spare.Reuse(id, collider);
            return spare;
        }
        return new ColliderEntry(id, collider);
    }

    private void GiveEntry(ColliderEntry entry)
    {
        if (_spareEntries.Count + _coolingEntries.Count >= SpareLimit) return;
        entry.ReleasedAtStep = StepCount;
        _coolingEntries.Enqueue(entry);
    }
}

using System.Numerics;
using System.Reflection;
using BuildSite.Platform;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;
using World = BuildSite.Platform.World;

namespace BuildSite.Engine.Physics;

/// <summary>
/// The physics world on Jitter2. Before each step it brings bodies up to date with the scene (new and removed
/// colliders, kinematic and static objects moved by code, changed fields); after the step dynamic bodies write
/// their transforms, then trigger and collision enter/stay/exit are worked out by comparing this step's
/// overlapping pairs with the last step's, and delivered to the components of both objects.
/// Trigger overlaps are found by asking the broad phase around each trigger, so sleeping bodies and
/// kinematic bodies inside static triggers are seen too; the narrow-phase filter only drops their contacts.
/// </summary>
public sealed class JitterPhysicsWorld : IWorldSystem, IPhysicsWorld, IDisposable
{
    private readonly JWorld _world;
    private readonly PhysicsSettings _settings;
    private readonly ContactFilter _filter;

    private readonly Dictionary<Collider, ColliderEntry> _colliders = new();
    private readonly List<ColliderEntry> _colliderList = new();
    private readonly Dictionary<Rigidbody, BodyEntry> _bodies = new();
    private readonly List<BodyEntry> _bodyList = new();          // rigid bodies, parents before children
    private readonly List<BodyEntry> _staticList = new();
    private readonly Dictionary<ulong, ColliderEntry> _byShape = new();
    private readonly List<ColliderEntry> _triggers = new();
    private readonly List<Component> _touched = new();
    private readonly HashSet<Component> _touchedSet = new();
    private int _nextId = 1;
    private bool _dirty;
    private bool _delivering;
    private int _listeners, _removedListeners;
    private bool _anyBodyNotAwake;
    private readonly List<(ColliderEntry A, ColliderEntry B)> _filteredTriggerPairs = new();

    private Dictionary<ulong, Pair> _triggerPairs = new(), _lastTriggerPairs = new();
    private Dictionary<ulong, Pair> _contactPairs = new(), _lastContactPairs = new();
    private readonly List<ContactEvent> _events = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private const int QuietBoxLimit = 16;
    private readonly List<JBoundingBox> _quietBoxes = new(QuietBoxLimit);
    private long _quietStep = -1;
    private bool _quietTooMany;
    private readonly Collision _collisionA = new(), _collisionB = new();

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private RaycastOptions _ray;

    public JitterPhysicsWorld(PhysicsSettings? settings = null)
    {
        _settings = settings ?? new PhysicsSettings();
        _world = new JWorld();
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

    // ---- registration (from component hooks; applied before the next step or query) ----

    public void ColliderActivated(Collider collider) => Touch(collider);
    public void ColliderDeactivated(Collider collider) => Touch(collider);
    public void ColliderChanged(Collider collider) { if (_colliders.TryGetValue(collider, out var e)) e.Signature = default; }

    public void BodyActivated(Rigidbody body)
    {
        // The body exists at once, so code may set its velocity in the same frame.
        if (!_bodies.ContainsKey(body) && body.IsActiveAndEnabled) AddBody(body);
        Touch(body);
    }

    public void BodyDeactivated(Rigidbody body) => Touch(body);
    public void BodyChanged(Rigidbody body) => Touch(body);

    private void Touch(Component c)
    {
        _dirty = true;
        if (_touchedSet.Add(c)) _touched.Add(c);
    }

    // ---- the step ----

    public void OnPhysicsStep(World world, float step)
    {
        SyncStructure();
        BeforeStep(step);
        _filteredTriggerPairs.Clear();
        _world.Step(step, _settings.MultiThreaded);
        StepCount++;
        AfterStep();
        FindContacts();
        FindTriggerOverlaps();
        Deliver();
    }

    public void OnSceneLoaded(World world, Scene scene) => SyncStructure();

    public void OnShutdown(World world) => Dispose();

    public void Dispose()
    {
        if (!_world.IsDisposed) _world.Dispose();
    }

    /// <summary>Applies pending additions, removals and owner changes of colliders and bodies.</summary>
    internal void SyncStructure()
    {
        if (!_dirty || _world.IsDisposed) return;
        _dirty = false;
        var touched = _touched.ToArray();
        _touched.Clear();
        _touchedSet.Clear();

        foreach (var c in touched)
        {
            if (c is not Rigidbody rb) continue;
            var live = rb.IsActiveAndEnabled;
            var has = _bodies.TryGetValue(rb, out var entry);
            if (live && !has) AddBody(rb);
            else if (!live && has) RemoveBody(entry!);
            else if (has) entry!.MassDirty = true;
        }
        foreach (var c in touched)
        {
            if (c is not Collider col) continue;
            var live = col.IsActiveAndEnabled;
            var has = _colliders.ContainsKey(col);
            if (live && !has) AddCollider(col);
            else if (!live && has) RemoveCollider(_colliders[col]);
        }
        // Owners: a collider belongs to the nearest live rigid body above it, else to a static body of its own.
        foreach (var e in _colliderList)
        {
            var owner = FindOwner(e.Collider);
            if (owner is null ? e.Owner is { IsStatic: true } : ReferenceEquals(owner, e.Owner)) continue;
            Detach(e);
            Attach(e, owner);
        }
        // Parents write their transforms before their children do; hierarchies may have changed with any structure change.
        foreach (var b in _bodyList) b.Depth = DepthOf(b.Object);
        _bodyList.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    private static int DepthOf(SceneObject o)
    {
        var d = 0;
        for (var p = o.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    private BodyEntry? FindOwner(Collider c)
    {
        for (var o = c.Object; o is not null; o = o.Parent)
            foreach (var comp in o.Components)
                if (comp is Rigidbody rb && _bodies.TryGetValue(rb, out var b) && !b.Removed) return b;
        return null;
    }

    private void AddBody(Rigidbody rb)
    {
        var body = _world.CreateRigidBody();
        var entry = new BodyEntry(body, rb.Object, rb);
        body.Tag = entry;
        body.Position = rb.Transform.Position;
        body.Orientation = rb.Transform.Rotation;
        entry.SyncedVersion = rb.Transform.Version;
        ApplyBodyFields(entry, force: true);
        entry.State = new JitterRigidbodyState(entry);
        rb.State = entry.State;
        _bodies[rb] = entry;
        _bodyList.Add(entry);
        entry.Depth = DepthOf(rb.Object);
        _dirty = true;
    }

    private void RemoveBody(BodyEntry entry)
    {
        entry.Removed = true;
        foreach (var c in entry.Colliders.ToArray()) Detach(c);
        _bodies.Remove(entry.Rigidbody!);
        _bodyList.Remove(entry);
        if (ReferenceEquals(entry.Rigidbody!.State, entry.State)) entry.Rigidbody.State = null;
        _world.Remove(entry.Body);
        _dirty = true; // its colliders look for another owner
    }

    private void AddCollider(Collider col)
    {
        var entry = new ColliderEntry(_nextId++, col) { LastParent = col.Object.Parent };
        _colliders[col] = entry;
        _colliderList.Add(entry);
        Attach(entry, FindOwner(col));
    }

    private void RemoveCollider(ColliderEntry entry)
    {
        _removedListeners |= ListenersOf(entry);
        Detach(entry);
        entry.Removed = true;
        _colliders.Remove(entry.Collider);
        _colliderList.Remove(entry);
    }

    private void Attach(ColliderEntry e, BodyEntry? owner)
    {
        if (owner is null)
        {
            var body = _world.CreateRigidBody();
            owner = new BodyEntry(body, e.Collider.Object, null);
            body.Tag = owner;
            body.Position = e.Collider.Transform.Position;
            body.Orientation = e.Collider.Transform.Rotation;
            body.MotionType = MotionType.Static;
            owner.SyncedVersion = e.Collider.Transform.Version;
            _staticList.Add(owner);
        }
        e.Owner = owner;
        e.IsChildOfBody = !ReferenceEquals(owner.Object, e.Collider.Object);
        owner.Colliders.Add(e);
        BuildShapes(e);
    }

    private void Detach(ColliderEntry e)
    {
        var owner = e.Owner;
        if (owner is null) return;
        RemoveShapes(e);
        owner.Colliders.Remove(e);
        e.Owner = null;
        if (owner.IsStatic)
        {
            _staticList.Remove(owner);
            owner.Removed = true;
            _world.Remove(owner.Body);
        }
        else owner.MassDirty = true;
    }

    private void RemoveShapes(ColliderEntry e)
    {
        if (e.Shapes.Count == 0) return;
        foreach (var s in e.Shapes) _byShape.Remove(s.ShapeId);
        if (e.Owner is { Removed: false } owner) owner.Body.RemoveShapes(e.Shapes, MassInertiaUpdateMode.Preserve);
        e.Shapes.Clear();
        if (e.IsTrigger) _triggers.Remove(e);
    }

    private void BuildShapes(ColliderEntry e)
    {
        var owner = e.Owner!;
        RemoveShapes(e);
        e.Signature = SignatureOf(e);
        e.IsTrigger = e.Collider.isTrigger;
        var sig = e.Signature;
        ShapeBuilder.Build(e.Collider, owner.IsStatic, sig.RelativePosition, sig.RelativeRotation, sig.Scale, e.Shapes);
        if (e.Shapes.Count == 0) return;
        foreach (var s in e.Shapes) _byShape[s.ShapeId] = e;
        owner.Body.AddShapes(e.Shapes, MassInertiaUpdateMode.Preserve);
        owner.MassDirty = true;
        if (e.IsTrigger) _triggers.Add(e);
    }

    private static ShapeSignature SignatureOf(ColliderEntry e)
    {
        var c = e.Collider;
        var owner = e.Owner!;
        var scale = c.Transform.LossyScale;
        Vector3 relPos = Vector3.Zero;
        var relRot = Quaternion.Identity;
        if (e.IsChildOfBody)
        {
            var inv = Quaternion.Inverse(owner.Object.Transform.Rotation);
            relPos = Vector3.Transform(c.Transform.Position - owner.Object.Transform.Position, inv);
            relRot = Quaternion.Normalize(inv * c.Transform.Rotation);
        }
        return c switch
        {
            BoxCollider b => new(b.size, default, 1, null, c.isTrigger, c.center, scale, relPos, relRot),
            SphereCollider s => new(new Vector3(s.radius, 0, 0), default, 2, null, c.isTrigger, c.center, scale, relPos, relRot),
            CapsuleCollider k => new(new Vector3(k.radius, k.height, k.direction), default, 3, null, c.isTrigger, c.center, scale, relPos, relRot),
            CylinderCollider y => new(new Vector3(y.radius, y.height, 0), default, 4, null, c.isTrigger, c.center, scale, relPos, relRot),
            MeshCollider m => new(new Vector3(m.convex ? 1 : 0, m.triangles?.Length ?? 0, 0), default, 5, m.vertices, c.isTrigger, c.center, scale, relPos, relRot),
            TerrainCollider t => new(t.size, new Vector3(t.samplesX, t.samplesZ, 0), 6, t.heights, c.isTrigger, c.center, scale, relPos, relRot),
            _ => new(default, default, 0, null, c.isTrigger, c.center, scale, relPos, relRot),
        };
    }

    private static bool SameShape(in ShapeSignature a, in ShapeSignature b)
    {
        if (a.Kind != b.Kind || a.A != b.A || a.B != b.B || !ReferenceEquals(a.Data, b.Data) || a.Trigger != b.Trigger || a.Center != b.Center) return false;
        if (Vector3.DistanceSquared(a.Scale, b.Scale) > 1e-10f) return false;
        if (Vector3.DistanceSquared(a.RelativePosition, b.RelativePosition) > 1e-8f) return false;
        return MathF.Abs(Quaternion.Dot(a.RelativeRotation, b.RelativeRotation)) > 0.999999f;
    }

    private void ApplyBodyFields(BodyEntry e, bool force)
    {
        var rb = e.Rigidbody!;
        var body = e.Body;
        if (force || e.AppliedKinematic != rb.isKinematic)
        {
            var wasKinematic = e.AppliedKinematic;
            e.AppliedKinematic = rb.isKinematic;
            body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            // A body that was only following its transform starts from rest; one driven by velocity keeps it.
            if (rb.isKinematic || e.SweepingToTransform) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
            e.VelocityDriven = false;
            e.SweepingToTransform = false;
            e.MassDirty = true;
            if (!force && wasKinematic) body.SetActivationState(true);
        }
        if (force || e.AppliedGravity != rb.useGravity)
        {
            e.AppliedGravity = rb.useGravity;
            body.AffectedByGravity = rb.useGravity;
        }
        if (force || e.AppliedDrag != rb.drag || e.AppliedAngularDrag != rb.angularDrag)
        {
            e.AppliedDrag = rb.drag;
            e.AppliedAngularDrag = rb.angularDrag;
            var step = Platform.Clock.PhysicsStep;
            body.Damping = (Math.Clamp(rb.drag * step, 0f, 1f), Math.Clamp(rb.angularDrag * step, 0f, 1f));
        }
        if (e.AppliedMass != rb.mass) e.MassDirty = true;
        if (e.MassDirty)
        {
            e.MassDirty = false;
            e.AppliedMass = rb.mass;
            var m = rb.mass > 1e-4f && float.IsFinite(rb.mass) ? rb.mass : 1e-4f;
            try { body.SetMassInertia(m); }
            catch (ArgumentException ex) { Log.Warning($"{rb}: mass {rb.mass} could not be applied: {ex.Message}"); }
        }
    }

    private void BeforeStep(float step)
    {
        foreach (var e in _bodyList)
        {
            ApplyBodyFields(e, force: false);
            var t = e.Object.Transform;
            var body = e.Body;
            var moved = t.Version != e.SyncedVersion;
            if (moved && !Usable(e, t))
            {
                e.SyncedVersion = t.Version;
                continue;
            }
            if (e.IsDynamic)
            {
                if (moved)
                {
                    // Code put the object somewhere: the body jumps there and keeps its velocity.
                    body.Position = t.Position;
                    body.Orientation = t.Rotation;
                    e.SyncedVersion = t.Version;
                }
                continue;
            }
            // Kinematic.
            if (moved)
            {
                var target = t.Position;
                var targetRot = t.Rotation;
                e.SyncedVersion = t.Version;
                if (e.VelocityDriven || Vector3.Distance(target, body.Position) > _settings.KinematicTeleportDistance)
                {
                    body.Position = target;
                    body.Orientation = targetRot;
                }
                else
                {
                    // Swept by velocity so that it pushes what is in its way, arriving at the end of the step.
                    body.Velocity = (target - (Vector3)body.Position) / step;
                    body.AngularVelocity = AngularVelocityTo(body.Orientation, targetRot, step);
                    e.SweepingToTransform = true;
                }
            }
            else if (e.SweepingToTransform)
            {
                e.SweepingToTransform = false;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                var target = t.Position;
                if (Vector3.DistanceSquared(target, body.Position) > 1e-8f || MathF.Abs(Quaternion.Dot(t.Rotation, body.Orientation)) < 0.9999999f)
                {
                    body.Position = target;
                    body.Orientation = t.Rotation;
                }
            }
        }
        foreach (var s in _staticList)
        {
            var t = s.Object.Transform;
            if (t.Version == s.SyncedVersion) continue;
            s.SyncedVersion = t.Version;
            if (!Usable(s, t)) continue;
            s.Body.Position = t.Position;
            s.Body.Orientation = t.Rotation;
        }
        // Shape fields, scale and the pose of colliders on child objects.
        var listeners = 0;
        foreach (var c in _colliderList)
        {
            // Moved to another parent: it may belong to another body now.
            var parent = c.Collider._object?.Parent;
            if (!ReferenceEquals(parent, c.LastParent))
            {
                c.LastParent = parent;
                _dirty = true;
            }
            if (c.Owner is null) continue;
            var sig = SignatureOf(c);
            if (!SameShape(sig, c.Signature)) BuildShapes(c);
            listeners |= ListenersOf(c);
        }
        if (_dirty)
        {
            SyncStructure();
            foreach (var c in _colliderList)
                if (c.Owner is not null && !SameShape(SignatureOf(c), c.Signature)) BuildShapes(c);
        }
        foreach (var e in _bodyList)
            if (e.MassDirty) ApplyBodyFields(e, force: false);
        // Colliders removed since the last step may still be owed exits.
        _listeners = listeners | _removedListeners;
        _removedListeners = 0;
    }

    /// <summary>A pose the solver can take; a NaN or infinite one (from a bad scene value or a division by zero in game code) is refused once, loudly.</summary>
    private static bool Usable(BodyEntry e, Transform t)
    {
        var p = t.Position;
        var q = t.Rotation;
        var ok = float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) &&
                 float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
        if (!ok && !e.WarnedBadPose)
        {
            e.WarnedBadPose = true;
            Log.Error($"physics: \"{t.Object.Path}\" has a pose that is not a number ({p}); its body stays where it was");
        }
        return ok;
    }

    private static JVector AngularVelocityTo(Quaternion from, Quaternion to, float step)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0) d = Quaternion.Negate(d);
        var sin = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        if (sin < 1e-7f) return JVector.Zero;
        var angle = 2f * MathF.Atan2(sin, d.W);
        var axis = new Vector3(d.X, d.Y, d.Z) / sin;
        return axis * (angle / step);
    }

    private void AfterStep()
    {
        _anyBodyNotAwake = false;
        foreach (var e in _bodyList)
        {
            if (!e.IsDynamic || !e.Body.IsActive) _anyBodyNotAwake = true;
            if (!e.IsDynamic && !e.VelocityDriven) continue;
            var body = e.Body;
            var t = e.Object.Transform;
            if (!body.IsActive && t.Version == e.SyncedVersion) continue;
            t.SetPose(body.Position, body.Orientation);
            e.SyncedVersion = t.Version;
        }
    }

    // ---- contacts ----

    private static ulong Key(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    /// <summary>The collider behind a shape of a body; a body with one single-shape collider needs no table look-up.</summary>
    private ColliderEntry? EntryOf(ulong shapeId, RigidBody body)
    {
        if (body.Tag is BodyEntry { Colliders: [{ Shapes.Count: 1 } only] } && only.Shapes[0].ShapeId == shapeId) return only;
        return _byShape.TryGetValue(shapeId, out var e) ? e : null;
    }

    /// <summary>
    /// Which contact hooks the components of the collider's object and its body's object have. Looked up again when
    /// either object's components change (their count or the last of them); delivery itself asks each component,
    /// so this only saves work.
    /// </summary>
    private static int ListenersOf(ColliderEntry e)
    {
        if (e.Removed) return e.Listeners; // as it was when it left, so its exits still reach its body's object
        var obj = e.Collider._object;
        var bodyObj = e.Owner is { IsStatic: false } o && !ReferenceEquals(o.Object, obj) ? o.Object : null;
        var objCount = obj?.Components.Count ?? -1;
        var bodyCount = bodyObj?.Components.Count ?? -1;
        var objLast = objCount > 0 ? obj!.Components[objCount - 1] : null;
        var bodyLast = bodyCount > 0 ? bodyObj!.Components[bodyCount - 1] : null;
        if (e.ListenerStep >= 0 && objCount == e.ListenerObjectCount && bodyCount == e.ListenerBodyCount && ReferenceEquals(bodyObj, e.ListenerBodyObject)
            && ReferenceEquals(objLast, e.ListenerObjectLast) && ReferenceEquals(bodyLast, e.ListenerBodyLast))
            return e.Listeners;
        var mask = 0;
        if (obj is not null) mask |= MaskOf(obj);
        if (bodyObj is not null) mask |= MaskOf(bodyObj);
        e.Listeners = mask;
        e.ListenerStep = 0;
        e.ListenerObjectCount = objCount;
        e.ListenerBodyCount = bodyCount;
        e.ListenerObjectLast = objLast;
        e.ListenerBodyLast = bodyLast;
        e.ListenerBodyObject = bodyObj;
        return mask;
    }

    private static int MaskOf(SceneObject obj)
    {
        var comps = obj.Components;
        var mask = 0;
        for (var i = 0; i < comps.Count; i++) mask |= Hooks.Mask(comps[i].GetType());
        return mask;
    }

    private void FindContacts()
    {
        (_lastContactPairs, _contactPairs) = (_contactPairs, _lastContactPairs);
        _contactPairs.Clear();
        var bodies = _world.RigidBodies;
        foreach (var body in bodies.Active)
        {
            if (body.MotionType == MotionType.Static) continue;
            foreach (var arbiter in body.Contacts)
            {
                // An arbiter between two awake bodies is in both bodies' lists: take it from its first body only.
                if (!ReferenceEquals(arbiter.Body1, body) && arbiter.Body1.MotionType != MotionType.Static && bodies.IsActive(arbiter.Body1)) continue;
                ref var data = ref arbiter.Handle.Data;
                if ((data.UsageMask & ContactData.MaskContactAll) == 0) continue;
                var a = EntryOf(data.Key.Key1, arbiter.Body1);
                var b = EntryOf(data.Key.Key2, arbiter.Body2);
                if (a is null || b is null || ReferenceEquals(a, b) || a.IsTrigger || b.IsTrigger) continue;
                _contactPairs.TryAdd(Key(a.Id, b.Id), new Pair(a, b, arbiter));
            }
        }
        // Pairs of sleeping bodies keep touching without being walked.
        if (bodies.ActiveCount >= _bodyList.Count) return;
        foreach (var (key, pair) in _lastContactPairs)
        {
            if (_contactPairs.ContainsKey(key)) continue;
            var (a, b) = (pair.A, pair.B);
            if (a.Removed || b.Removed || a.Owner is not { Removed: false } oa || b.Owner is not { Removed: false } ob) continue;
            if (IsAwake(oa) || IsAwake(ob)) continue;
            _contactPairs.Add(key, pair with { Arbiter = null });
        }
    }

    private static bool IsAwake(BodyEntry b) => !b.IsStatic && b.Body.IsActive;

    /// <summary>
    /// Trigger pairs of this step. Pairs with an awake dynamic body went through the solver's narrow phase, whose
    /// filter noted them; the solver never tests pairs without one (a kinematic or sleeping body against a static
    /// or kinematic trigger), so those are asked of the broad phase around each trigger and tested here.
    /// </summary>
    private void FindTriggerOverlaps()
    {
        (_lastTriggerPairs, _triggerPairs) = (_triggerPairs, _lastTriggerPairs);
        _triggerPairs.Clear();
        foreach (var (a, b) in _filteredTriggerPairs)
        {
            if (a.Owner is null || b.Owner is null || ReferenceEquals(a.Owner, b.Owner) || (a.Owner.IsStatic && b.Owner.IsStatic)) continue;
            var trigger = a.IsTrigger ? a : b;
            _triggerPairs.TryAdd(Key(a.Id, b.Id), new Pair(trigger, ReferenceEquals(trigger, a) ? b : a, null));
        }
        foreach (var trigger in _triggers)
        {
            var owner = trigger.Owner;
            if (owner is null || IsAwakeDynamic(owner)) continue; // all its pairs were in the narrow phase
            // A static trigger can only miss kinematic and sleeping bodies.
            if (owner.IsStatic && !_anyBodyNotAwake) continue;
            var body = owner.Body;
            var pos = body.Position;
            var rot = body.Orientation;
            foreach (var shape in trigger.Shapes)
            {
                shape.CalculateBoundingBox(rot, pos, out var box);
                // Only a body that is not awake and dynamic can be added below, and only where its box overlaps;
                // when those are few, their boxes tell a static trigger that nothing is there without a tree query.
                if (owner.IsStatic && NoQuietBodyNear(box)) continue;
                var exactBox = shape is BoxShape && IsAxisAligned(rot);
                _candidates.Clear();
                _world.DynamicTree.Query(_candidates, in box);
                foreach (var proxy in _candidates)
                {
                    if (proxy is not RigidBodyShape other || ReferenceEquals(other, shape)) continue;
                    var o = EntryOf(other.ShapeId, other.RigidBody);
                    if (o?.Owner is not { } oOwner || ReferenceEquals(o, trigger) || ReferenceEquals(oOwner, owner)) continue;
                    if ((owner.IsStatic && oOwner.IsStatic) || IsAwakeDynamic(oOwner)) continue;
                    var key = Key(trigger.Id, o.Id);
                    if (_triggerPairs.ContainsKey(key)) continue;
                    var ob = oOwner.Body;
                    var rotB = ob.Orientation;
                    var posB = ob.Position;
                    other.CalculateBoundingBox(rotB, posB, out var otherBox);
                    if (!Overlaps(box, otherBox)) continue;
                    // Wholly inside an axis-aligned box trigger needs no exact test.
                    if ((exactBox && Contains(box, otherBox)) || Overlap(shape, other, rot, rotB, pos, posB))
                        _triggerPairs.Add(key, new Pair(trigger, o, null));
                }
            }
        }
        _candidates.Clear();
    }

    /// <summary>
    /// True when no shape of a kinematic or sleeping body overlaps the box. The boxes are worked out once a step,
    /// on first use; with many such shapes (a sleeping heap) the tree query is cheaper and this says false.
    /// </summary>
    private bool NoQuietBodyNear(in JBoundingBox box)
    {
        if (_quietStep != StepCount)
        {
            _quietStep = StepCount;
            _quietBoxes.Clear();
            _quietTooMany = false;
            foreach (var e in _bodyList)
            {
                if (IsAwakeDynamic(e)) continue;
                var body = e.Body;
                var rot = body.Orientation;
                var pos = body.Position;
                foreach (var c in e.Colliders)
                    foreach (var s in c.Shapes)
                    {
                        if (_quietBoxes.Count == QuietBoxLimit) { _quietTooMany = true; break; }
                        s.CalculateBoundingBox(rot, pos, out var b);
                        _quietBoxes.Add(b);
                    }
                if (_quietTooMany) break;
            }
        }
        if (_quietTooMany) return false;
        foreach (var b in _quietBoxes)
            if (Overlaps(box, b)) return false;
        return true;
    }

    private static bool IsAwakeDynamic(BodyEntry b) => b.IsDynamic && !b.Removed && b.Body.IsActive;

    private static bool Overlap(RigidBodyShape a, RigidBodyShape b, JQuaternion rotA, JQuaternion rotB, JVector posA, JVector posB)
    {
        if (a is BoxShape ba && b is BoxShape bb)
            return BoxOverlap.Test(posA, rotA, ba.Size * 0.5f, posB, rotB, bb.Size * 0.5f);
        return NarrowPhase.Overlap(in a, in b, in rotA, in rotB, in posA, in posB);
    }

    private static bool Contains(in JBoundingBox outer, in JBoundingBox inner) =>
        inner.Min.X >= outer.Min.X && inner.Max.X <= outer.Max.X && inner.Min.Y >= outer.Min.Y && inner.Max.Y <= outer.Max.Y &&
        inner.Min.Z >= outer.Min.Z && inner.Max.Z <= outer.Max.Z;

    /// <summary>A rotation that maps the axes onto the axes (identity or quarter turns), so a box's bounds are the box.</summary>
    private static bool IsAxisAligned(in JQuaternion q)
    {
        var m = JMatrix.CreateFromQuaternion(q);
        static bool Unit(float a, float b, float c) =>
            (MathF.Abs(MathF.Abs(a) - 1f) < 1e-5f && MathF.Abs(b) < 1e-5f && MathF.Abs(c) < 1e-5f) ||
            (MathF.Abs(MathF.Abs(b) - 1f) < 1e-5f && MathF.Abs(a) < 1e-5f && MathF.Abs(c) < 1e-5f) ||
            (MathF.Abs(MathF.Abs(c) - 1f) < 1e-5f && MathF.Abs(a) < 1e-5f && MathF.Abs(b) < 1e-5f);
        return Unit(m.M11, m.M12, m.M13) && Unit(m.M21, m.M22, m.M23) && Unit(m.M31, m.M32, m.M33);
    }

    private static bool Overlaps(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    private enum Kind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    private const int TriggerHooks = 0b000111, CollisionHooks = 0b111000;

    /// <summary>Two colliders touching in a step; the arbiter is this step's (null for carried-over sleeping pairs and triggers).</summary>
    private readonly record struct Pair(ColliderEntry A, ColliderEntry B, Arbiter? Arbiter);

    private readonly record struct ContactEvent(ulong Key, Pair Pair, Kind Kind);

    /// <summary>
    /// Where an event goes in delivery: collider order, so delivery is the same on every run whatever order the
    /// solver kept its contacts in. A key has at most a trigger event and a collision event, the trigger one added
    /// first, so the index orders them as their kinds do. Small and compared without a delegate, so sorting is cheap.
    /// </summary>
    private readonly record struct EventSlot(ulong Key, int Index) : IComparable<EventSlot>
    {
        public int CompareTo(EventSlot other)
        {
            var c = Key.CompareTo(other.Key);
            return c != 0 ? c : Index.CompareTo(other.Index);
        }
    }

    private EventSlot[] _order = new EventSlot[64];

    /// <summary>Puts the events' slots in delivery order; events that came in that order need no sort.</summary>
    private void OrderEvents()
    {
        var n = _events.Count;
        if (_order.Length < n) _order = new EventSlot[Math.Max(n, _order.Length * 2)];
        var sorted = true;
        for (var i = 0; i < n; i++)
        {
            _order[i] = new EventSlot(_events[i].Key, i);
            if (i > 0 && _order[i - 1].Key > _order[i].Key) sorted = false;
        }
        if (!sorted) Array.Sort(_order, 0, n);
    }

    private bool Wanted(in Pair p, int hooks) => ((DiffListenersOf(p.A) | DiffListenersOf(p.B)) & hooks) != 0;

    /// <summary>A collider's listeners looked up once for this step's diff; most colliders are in several pairs.</summary>
    private int DiffListenersOf(ColliderEntry e)
    {
        if (e.DiffStep == StepCount) return e.DiffListeners;
        e.DiffStep = StepCount;
        return e.DiffListeners = ListenersOf(e);
    }

    private void Deliver()
    {
        _events.Clear();
        if ((_listeners & (TriggerHooks | CollisionHooks)) == 0) return;
        if ((_listeners & TriggerHooks) != 0) DiffTriggers();
        if ((_listeners & CollisionHooks) != 0) DiffContacts();
        if (_events.Count == 0) return;
        OrderEvents();

        _delivering = true;

        try
        {
            for (var i = 0; i < _events.Count; i++)
            {
                var ev = _events[_order[i].Index];
                var (a, b) = (ev.Pair.A, ev.Pair.B);
                // Removed colliders still give exits, never enters or stays.
                if ((a.Removed || b.Removed) && ev.Kind is not (Kind.TriggerExit or Kind.CollisionExit)) continue;
                DeliverSide(a, b, ev);
                DeliverSide(b, a, ev);
            }
        }
        finally { _delivering = false; }
    }

    private void DiffTriggers()
    {
        // Counting the pairs that stayed tells when every pair of the last step is still here, and so no pair left.
        var stayed = 0;
        foreach (var (k, p) in _triggerPairs)
        {
            var was = _lastTriggerPairs.ContainsKey(k);
            if (was) stayed++;
            if (Wanted(p, TriggerHooks)) _events.Add(new(k, p, was ? Kind.TriggerStay : Kind.TriggerEnter));
        }
        if (stayed == _lastTriggerPairs.Count) return;
        foreach (var (k, p) in _lastTriggerPairs)
            if (Wanted(p, TriggerHooks) && !_triggerPairs.ContainsKey(k)) _events.Add(new(k, p, Kind.TriggerExit));
    }

    private void DiffContacts()
    {
        foreach (var (k, p) in _contactPairs)
            if (Wanted(p, CollisionHooks)) _events.Add(new(k, p, _lastContactPairs.ContainsKey(k) ? Kind.CollisionStay : Kind.CollisionEnter));
        foreach (var (k, p) in _lastContactPairs)
            if (Wanted(p, CollisionHooks) && !_contactPairs.ContainsKey(k)) _events.Add(new(k, p with { Arbiter = null }, Kind.CollisionExit));
    }

    private void DeliverSide(ColliderEntry self, ColliderEntry other, in ContactEvent ev)
    {
        if ((ListenersOf(self) & (1 << (int)ev.Kind)) == 0) return;
        var obj = self.Collider._object;
        if (obj is null || obj.IsDestroyed) return;
        DeliverTo(obj, self, other, ev);
        var bodyObj = self.Owner is { IsStatic: false } o ? o.Object : AttachedBodyObject(obj);
        if (bodyObj is not null && !ReferenceEquals(bodyObj, obj) && !bodyObj.IsDestroyed) DeliverTo(bodyObj, self, other, ev);
    }

    /// <summary>
    /// The object of the nearest rigid body component at or above the object, as the collider's attached rigid body
    /// gives it; walked here with a plain type test, since the generic component look-up is slow on every event.
    /// </summary>
    private static SceneObject? AttachedBodyObject(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.IsDestroyed) return rb._object;
        }
        return null;
    }

    private void DeliverTo(SceneObject obj, ColliderEntry self, ColliderEntry other, in ContactEvent ev)
    {
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        Collision? collision = null;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled || (Hooks.Mask(c.GetType()) & (1 << (int)ev.Kind)) == 0) continue;
            try
            {
                switch (ev.Kind)
                {
                    case Kind.TriggerEnter: c.OnTriggerEnter(other.Collider); break;
                    case Kind.TriggerStay: c.OnTriggerStay(other.Collider); break;
                    case Kind.TriggerExit: c.OnTriggerExit(other.Collider); break;
                    case Kind.CollisionEnter: c.OnCollisionEnter(collision ??= MakeCollision(self, other, ev)); break;
                    case Kind.CollisionStay: c.OnCollisionStay(collision ??= MakeCollision(self, other, ev)); break;
                    case Kind.CollisionExit: c.OnCollisionExit(collision ??= MakeCollision(self, other, ev)); break;
                }
            }
            catch (Exception e) { Log.Error($"{c} failed on {ev.Kind} with {other.Collider}: {e}"); }
        }
    }

    private Collision MakeCollision(ColliderEntry self, ColliderEntry other, in ContactEvent ev)
    {
        // Two records, so the two sides of one contact don't overwrite each other's.
        var record = ReferenceEquals(self, ev.Pair.A) ? _collisionA : _collisionB;
        var vSelf = self.Owner is { IsStatic: false, Removed: false } so ? (Vector3)so.Body.Velocity : Vector3.Zero;
        var vOther = other.Owner is { IsStatic: false, Removed: false } oo ? (Vector3)oo.Body.Velocity : Vector3.Zero;
        record.Reset(other.Collider, vSelf - vOther);
        if (ev.Pair.Arbiter is { } arbiter && self.Owner is { Removed: false } owner && other.Owner is { Removed: false })
        {
            ref var data = ref arbiter.Handle.Data;
            var selfIsFirst = ReferenceEquals(arbiter.Body1, owner.Body);
            var b1 = arbiter.Body1;
            AddPoint(record, ref data.Contact0, data.UsageMask & ContactData.MaskContact0, b1, selfIsFirst);
            AddPoint(record, ref data.Contact1, data.UsageMask & ContactData.MaskContact1, b1, selfIsFirst);
            AddPoint(record, ref data.Contact2, data.UsageMask & ContactData.MaskContact2, b1, selfIsFirst);
            AddPoint(record, ref data.Contact3, data.UsageMask & ContactData.MaskContact3, b1, selfIsFirst);
        }
        return record;
    }

    private static void AddPoint(Collision record, ref ContactData.Contact c, uint mask, RigidBody body1, bool selfIsFirst)
    {
        if (mask == 0) return;
        Vector3 point = body1.Position + c.RelativePosition1;
        Vector3 normal = c.Normal;
        // The stored normal pushes body 2 away from body 1; each side sees it pointing at itself.
        record.AddContact(new ContactPoint(point, selfIsFirst ? -normal : normal, 0f));
    }

    // ---- queries ----

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool hitTriggers = false, Collider? ignore = null) =>
        Raycast(origin, direction, maxDistance, out hit, new RaycastOptions { HitTriggers = hitTriggers, IgnoreCollider = ignore });

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, RaycastOptions options)
    {
        hit = default;
        if (_world.IsDisposed) return false;
        if (!_delivering) SyncStructure();
        var len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance > 0)) return false;
        var dir = direction / len;
        _ray = options;
        try
        {
            if (!_world.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, null, out var proxy, out var normal, out var lambda)) return false;
            if (proxy is not RigidBodyShape shape || !_byShape.TryGetValue(shape.ShapeId, out var entry)) return false;
            hit = new RaycastHit(entry.Collider, origin + dir * lambda, normal, lambda);
            return true;
        }
        finally { _ray = default; }
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !_byShape.TryGetValue(shape.ShapeId, out var e)) return false;
        if (e.IsTrigger && !_ray.HitTriggers) return false;
        if (_ray.IgnoreCollider is not null && ReferenceEquals(e.Collider, _ray.IgnoreCollider)) return false;
        if (_ray.IgnoreBody is not null && e.Owner?.Rigidbody is { } rb && ReferenceEquals(rb, _ray.IgnoreBody)) return false;
        if (_ray.StaticOnly && e.Owner is { IsStatic: false }) return false;
        return true;
    }

    public bool TryGetBounds(Collider collider, out Vector3 min, out Vector3 max)
    {
        if (!_delivering) SyncStructure();
        min = max = default;
        if (!_colliders.TryGetValue(collider, out var e) || e.Owner is null || e.Shapes.Count == 0) return false;
        var body = e.Owner.Body;
        var pos = body.Position;
        var rot = body.Orientation;
        var first = true;
        foreach (var s in e.Shapes)
        {
            s.CalculateBoundingBox(rot, pos, out var box);
            if (first) { min = box.Min; max = box.Max; first = false; }
            else { min = Vector3.Min(min, box.Min); max = Vector3.Max(max, box.Max); }
        }
        return true;
    }

    public void GetColliders(List<Collider> into)
    {
        if (!_delivering) SyncStructure();
        foreach (var e in _colliderList) into.Add(e.Collider);
    }

    /// <summary>True when the two colliders overlap as of the last step (as a trigger pair or a contact).</summary>
    public bool AreTouching(Collider a, Collider b)
    {
        if (!_colliders.TryGetValue(a, out var ea) || !_colliders.TryGetValue(b, out var eb)) return false;
        var key = Key(ea.Id, eb.Id);
        return _triggerPairs.ContainsKey(key) || _contactPairs.ContainsKey(key);
    }

    /// <summary>Which contact hooks a component type overrides, as bits in <see cref="Kind"/> order; only those are called.</summary>
    private static class Hooks
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> Cache = new();

        public static int Mask(Type t) => Cache.TryGetValue(t, out var m) ? m : Cache.GetOrAdd(t, Compute);

        private static int Compute(Type t)
        {
            var mask = 0;
            string[] names = [nameof(Component.OnTriggerEnter), nameof(Component.OnTriggerStay), nameof(Component.OnTriggerExit),
                              nameof(Component.OnCollisionEnter), nameof(Component.OnCollisionStay), nameof(Component.OnCollisionExit)];
            for (var i = 0; i < names.Length; i++)
            {
                var arg = i < 3 ? typeof(Collider) : typeof(Collision);
                var m = t.GetMethod(names[i], BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [arg]);
                if (m is not null && m.DeclaringType != typeof(Component)) mask |= 1 << i;
            }
            return mask;
        }
    }
}

using System.Numerics;
using BuildSite.Platform;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;
using World = BuildSite.Platform.World;

namespace BuildSite.Engine.Physics;

// Body registration and sync: colliders and rigid bodies join and leave as their components are switched on and
// off (applied before the next step or query), their shapes are built from the collider fields, and bodies are
// brought up to date with the scene before each step and write their poses back after it.
public sealed partial class JitterPhysicsWorld
{
    private readonly Dictionary<Collider, ColliderEntry> _colliders = new();
    private readonly List<ColliderEntry> _colliderList = new();
    private readonly Dictionary<Rigidbody, BodyEntry> _bodies = new();
    private readonly List<BodyEntry> _bodyList = new();          // rigid bodies, parents before children
    private readonly List<BodyEntry> _staticList = new();
    private readonly Dictionary<ulong, ColliderEntry> _byShape = new();
    private readonly List<ColliderEntry> _triggers = new();
    // Sized so that the few colliders switched on and off in play never grow them; a level switched on at load does.
    private List<Component> _touched = new(64), _touchedSpare = new(64);
    private readonly HashSet<Component> _touchedSet = new(64);
    private int _nextId = 1;
    private bool _dirty;

    // What to bring up to date before a step: bodies kinematic, moved or changed, and colliders that moved or
    // changed; a body or collider standing still costs nothing. Transforms that changed since the last look are told
    // by the transforms themselves (the object of every body and collider is watched).
    private readonly List<Transform> _moved = new(64);
    private readonly List<BodyEntry> _visit = new(64);
    private readonly List<ColliderEntry> _checkShapes = new(64);
    private readonly List<BodyEntry> _kinematic = new(16);
    private readonly List<BodyEntry> _massDirty = new(16);
    private readonly List<BodyEntry> _awake = new(64);
    private readonly List<BodyEntry> _nested = new(16);         // rigid bodies under another object
    private long _visitMark;
    private Transform? _writing;
    private int _awakeCount;


    public void ColliderActivated(Collider collider) => Touch(collider);
    public void ColliderDeactivated(Collider collider) => Touch(collider);
    public void ColliderChanged(Collider collider)
    {
        if (!_colliders.TryGetValue(collider, out var e)) return;
        e.Signature = default;
        CheckShape(e);
    }

    bool ITransformWatcher.TransformChanged(Transform transform)
    {
        // A body writing its own pose after the step is not a move by code; its children still hear it.
        if (ReferenceEquals(transform, _writing)) return false;
        _moved.Add(transform);
        return true;
    }

    private void Watch(Transform t)
    {
        if (ReferenceEquals(t.Watcher, this)) return;
        t.Watcher = this;
        t.WatchPending = false;
    }

    private void CheckShape(ColliderEntry e)
    {
        if (e.CheckMark == _visitMark) return;
        e.CheckMark = _visitMark;
        _checkShapes.Add(e);
    }

    private void Visit(BodyEntry e)
    {
        if (e.VisitMark == _visitMark || e.Removed) return;
        e.VisitMark = _visitMark;
        _visit.Add(e);
    }

    private void MarkMass(BodyEntry e)
    {
        e.MassDirty = true;
        if (e.Rigidbody is null || e.MassListed) return;
        e.MassListed = true;
        _massDirty.Add(e);
    }

    public void BodyActivated(Rigidbody body)
    {
        // The body exists at once, so code may set its velocity in the same frame.
        if (!_bodies.ContainsKey(body) && body.IsActiveAndEnabled) AddBody(body);
        Touch(body);
    }

    public void BodyDeactivated(Rigidbody body) => Touch(body);
    /// <summary>A value set on a body in the world is applied before the next step; one on a body not in it yet, when it joins.</summary>
    public void BodyChanged(Rigidbody body)
    {
        if (_bodies.TryGetValue(body, out var e)) Visit(e);
        else Touch(body);
    }

    private void Touch(Component c)
    {
        _dirty = true;
        if (_touchedSet.Add(c)) _touched.Add(c);
    }

    /// <summary>Applies pending additions, removals and owner changes of colliders and bodies.</summary>
    internal void SyncStructure()
    {
        if (!_dirty || _world.IsDisposed) return;
        _dirty = false;
        // The two lists take turns, so a change made while this one is worked through lands in the other.
        var touched = _touched;
        (_touched, _touchedSpare) = (_touchedSpare, _touched);
        _touched.Clear();
        _touchedSet.Clear();

        foreach (var c in touched)
        {
            if (c is not Rigidbody rb) continue;
            var live = rb.IsActiveAndEnabled;
            var has = _bodies.TryGetValue(rb, out var entry);
            if (live && !has) AddBody(rb);
            else if (!live && has) RemoveBody(entry!);
            else if (has) { MarkMass(entry!); Visit(entry!); }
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
        ReservePairs();
        TopUpSpares();
        _sweepSleepingPairs = true;
        _quietChanged = true;
        _listenersStale = true;
        // Parents write their transforms before their children do; hierarchies may have changed with any structure change.
        _nested.Clear();
        foreach (var b in _bodyList)
        {
            b.Depth = DepthOf(b.Object);
            if (b.Depth > 0) _nested.Add(b);
        }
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
        // Walked by index: every collider is looked at on every structure change, and an enumerator through the
        // read-only list would be boxed each time.
        for (var o = c.Object; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && _bodies.TryGetValue(rb, out var b) && !b.Removed) return b;
        }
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
        Watch(rb.Transform);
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
        // From the last: each detach takes its collider out of the list.
        for (var i = entry.Colliders.Count - 1; i >= 0; i--) Detach(entry.Colliders[i]);
        _bodies.Remove(entry.Rigidbody!);
        _bodyList.Remove(entry);
        _kinematic.Remove(entry);
        if (ReferenceEquals(entry.Rigidbody!.State, entry.State)) entry.Rigidbody.State = null;
        _world.Remove(entry.Body);
        _dirty = true; // its colliders look for another owner
    }

    private void AddCollider(Collider col)
    {
        var entry = TakeEntry(_nextId++, col);
        entry.LastParent = col.Object.Parent;
        Watch(col.Transform);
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
        GiveEntry(entry);
    }

    private void Attach(ColliderEntry e, BodyEntry? owner)
    {
        var kept = false;
        if (owner is null)
        {
            owner = TakeStaticBody(e.Collider.Object, out kept);
            var body = owner.Body;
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
        owner.FindSole();
        if (kept) _onKeptBodies.Add(e);
    }

    private void Detach(ColliderEntry e)
    {
        var owner = e.Owner;
        if (owner is null) return;
        RemoveShapes(e);
        owner.Colliders.Remove(e);
        owner.FindSole();
        e.Owner = null;
        if (owner.IsStatic)
        {
            _staticList.Remove(owner);
            owner.Removed = true;
            ParkStaticBody(owner);
        }
        else MarkMass(owner);
    }

    private void RemoveShapes(ColliderEntry e)
    {
        if (e.Shapes.Count == 0) return;
        foreach (var s in e.Shapes) _byShape.Remove(s.ShapeId);
        if (e.Owner is { Removed: false } owner)
        {
            // One shape (every primitive collider) goes by itself: the library's call for several makes a set and
            // an enumerator each time, and for one shape both do the same steps in the same order.
            if (e.Shapes.Count == 1) owner.Body.RemoveShape(e.Shapes[0], MassInertiaUpdateMode.Preserve);
            else owner.Body.RemoveShapes(e.Shapes, MassInertiaUpdateMode.Preserve);
            // Off their body, the shapes are kept for the next collider built (those of a removed body stay on it).
            foreach (var s in e.Shapes) _shapes.Give(s);
        }
        e.Shapes.Clear();
        e.Owner?.FindSole();
        if (e.IsTrigger) _triggers.Remove(e);
    }

    private void BuildShapes(ColliderEntry e)
    {
        _quietChanged = true;
        var owner = e.Owner!;
        RemoveShapes(e);
        e.Signature = SignatureOf(e);
        // A trigger's contacts are not walked: one that stops being one (or starts) changes which bodies are heard.
        if (e.IsTrigger != e.Collider.isTrigger) _listenersStale = true;
        e.IsTrigger = e.Collider.isTrigger;
        var sig = e.Signature;
        ShapeBuilder.Build(e.Collider, owner.IsStatic, sig.RelativePosition, sig.RelativeRotation, sig.Scale, e.Shapes, _shapes);
        if (e.Shapes.Count == 0) return;
        foreach (var s in e.Shapes) _byShape[s.ShapeId] = e;
        // One at a time, as the call for several does it, without boxing the list's enumerator.
        for (var i = 0; i < e.Shapes.Count; i++) owner.Body.AddShape(e.Shapes[i], MassInertiaUpdateMode.Preserve);
        owner.FindSole();
        MarkMass(owner);
        if (e.IsTrigger) _triggers.Add(e);
    }

    /// <summary>
    /// A collider whose only change is its pose on its body (a tool on a moving arm) has its shape moved in place,
    /// which makes no new shapes each step; anything else, or a body asleep (whose bounds the broad phase would not
    /// look at again), is built anew.
    /// </summary>
    private void UpdateShapes(ColliderEntry e, in ShapeSignature sig)
    {
        var was = e.Signature;
        var owner = e.Owner!;
        if (e.Shapes.Count == 1 && !owner.IsStatic && owner.Body.IsActive && sig.Kind == was.Kind && sig.A == was.A && sig.B == was.B
            && ReferenceEquals(sig.Data, was.Data) && sig.Trigger == was.Trigger && sig.Center == was.Center && sig.Scale == was.Scale
            && ShapeBuilder.TryMove(e.Collider, sig.RelativePosition, sig.RelativeRotation, sig.Scale, e.Shapes[0]))
        {
            e.Signature = sig;
            MarkMass(owner);
            _quietChanged = true;
            return;
        }
        BuildShapes(e);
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
        var (a, b, kind, data) = FieldsOf(c);
        return new(a, b, kind, data, c.isTrigger, c.center, scale, relPos, relRot);
    }

    /// <summary>The collider's own shape fields, as a signature holds them.</summary>
    private static (Vector3 A, Vector3 B, int Kind, object? Data) FieldsOf(Collider c) => c switch
    {
        BoxCollider b => (b.size, default, 1, null),
        SphereCollider s => (new Vector3(s.radius, 0, 0), default, 2, null),
        CapsuleCollider k => (new Vector3(k.radius, k.height, k.direction), default, 3, null),
        CylinderCollider y => (new Vector3(y.radius, y.height, 0), default, 4, null),
        MeshCollider m => (new Vector3(m.convex ? 1 : 0, m.triangles?.Length ?? 0, 0), default, 5, m.vertices),
        TerrainCollider t => (t.size, new Vector3(t.samplesX, t.samplesZ, 0), 6, t.heights),
        _ => (default, default, 0, null),
    };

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
            if (!rb.isKinematic) _kinematic.Remove(e);
            else if (!_kinematic.Contains(e)) _kinematic.Add(e);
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
            e.MassListed = false;
            e.AppliedMass = rb.mass;
            var m = rb.mass > 1e-4f && float.IsFinite(rb.mass) ? rb.mass : 1e-4f;
            try { body.SetMassInertia(m); }
            catch (ArgumentException ex) { Log.Warning($"{rb}: mass {rb.mass} could not be applied: {ex.Message}"); }
        }
    }

    /// <summary>
    /// Brings the bodies that may have changed up to date with the scene: the kinematic ones (which sweep to their
    /// transforms), those whose object moved or whose values were set, and the colliders that moved or changed.
    /// A body or collider that nothing touched costs nothing here, awake or asleep.
    /// </summary>
    private void BeforeStep(float step)
    {
        foreach (var e in _kinematic) Visit(e);
        // The list may grow while it is worked through: a parent moved here tells nothing more, but keep to its count.
        for (var i = 0; i < _moved.Count; i++)
        {
            var t = _moved[i];
            t.WatchPending = false;
            var obj = t.Object;
            if (obj.IsDestroyed) continue;
            var comps = obj.Components;
            for (var c = 0; c < comps.Count; c++)
            {
                if (comps[c] is Rigidbody rb) { if (_bodies.TryGetValue(rb, out var b)) Visit(b); }
                else if (comps[c] is Collider col && _colliders.TryGetValue(col, out var ce))
                {
                    CheckShape(ce);
                    if (ce.Owner is { IsStatic: true } s) SyncStatic(s);
                }
            }
        }
        _moved.Clear();
        for (var i = 0; i < _visit.Count; i++)
        {
            var e = _visit[i];
            SyncBody(e, step);
        }
        // Shape fields, scale and the pose of colliders on child objects.
        foreach (var c in _checkShapes)
        {
            if (c.Removed) continue;
            // Moved to another parent: it may belong to another body now.
            var parent = c.Collider._object?.Parent;
            if (!ReferenceEquals(parent, c.LastParent))
            {
                c.LastParent = parent;
                _dirty = true;
            }
            if (c.Owner is null) continue;
            var sig = SignatureOf(c);
            if (!SameShape(sig, c.Signature)) UpdateShapes(c, sig);
        }
        if (_dirty)
        {
            SyncStructure();
            foreach (var c in _colliderList)
                if (c.Owner is not null && !SameShape(SignatureOf(c), c.Signature)) BuildShapes(c);
        }
        for (var i = 0; i < _massDirty.Count; i++)
        {
            var e = _massDirty[i];
            e.MassListed = false;
            if (e.MassDirty && !e.Removed) ApplyBodyFields(e, force: false);
        }
        _massDirty.Clear();
        // What is visited from here to the next step (a body changed, a collider switched on) is looked at then.
        _visit.Clear();
        _checkShapes.Clear();
        _visitMark++;
    }

    private void SyncStatic(BodyEntry s)
    {
        var t = s.Object.Transform;
        if (t.Version == s.SyncedVersion) return;
        s.SyncedVersion = t.Version;
        if (!Usable(s, t)) return;
        _quietChanged = true;
        s.Body.Position = t.Position;
        s.Body.Orientation = t.Rotation;
    }

    private void SyncBody(BodyEntry e, float step)
    {
        ApplyBodyFields(e, force: false);
        var t = e.Object.Transform;
        var body = e.Body;
        var moved = t.Version != e.SyncedVersion;
        if (moved || e.SweepingToTransform) _quietChanged = true;
        if (moved && !Usable(e, t))
        {
            e.SyncedVersion = t.Version;
            return;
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
            return;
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

    /// <summary>
    /// Awake dynamic bodies and velocity-driven kinematic ones write their poses, parents before children (a sleeping
    /// body under a moving one too, so that it stays where it lies); notes the bodies that woke in this step, whose
    /// sleeping contacts are looked at again.
    /// </summary>
    private void AfterStep()
    {
        _awake.Clear();
        var awakeDynamic = 0;
        var stayedAwake = 0;
        var awakeNow = 0;
        foreach (var body in _world.RigidBodies.Active)
        {
            if (body.Tag is not BodyEntry { Rigidbody: not null, Removed: false } e) continue;
            awakeNow++;
            if (e.IsDynamic) awakeDynamic++;
            // A kinematic body awake is moving, and what static triggers hold around it may change.
            else _quietChanged = true;
            if (e.AwakeStep == StepCount - 1) stayedAwake++;
            else
            {
                _quietChanged = true;
                if (e.SleepingPairs.Count > 0) _woke.Add(e);
            }
            e.AwakeStep = StepCount;
            if (e.IsDynamic || e.VelocityDriven) _awake.Add(e);
        }
        _anyBodyNotAwake = awakeDynamic < _bodyList.Count;
        // Fewer stayed awake than were: some fell asleep.
        if (stayedAwake != _awakeCount) _quietChanged = true;
        _awakeCount = awakeNow;
        foreach (var e in _kinematic)
            if (e.VelocityDriven && !e.Body.IsActive) _awake.Add(e);
        foreach (var e in _nested)
            if (e.IsDynamic && !e.Body.IsActive) _awake.Add(e);
        if (_nested.Count > 0) _awake.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        try
        {
            foreach (var e in _awake)
            {
                var body = e.Body;
                var t = e.Object.Transform;
                if (!body.IsActive && t.Version == e.SyncedVersion) continue;
                _writing = t;
                t.SetPose(body.Position, body.Orientation);
                e.SyncedVersion = t.Version;
            }
        }
        finally { _writing = null; }
    }
}

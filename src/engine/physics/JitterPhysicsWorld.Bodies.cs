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
        ReservePairs();
        TopUpSpares();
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
        if (ReferenceEquals(entry.Rigidbody!.State, entry.State)) entry.Rigidbody.State = null;
        _world.Remove(entry.Body);
        _dirty = true; // its colliders look for another owner
    }

    private void AddCollider(Collider col)
    {
        var entry = TakeEntry(_nextId++, col);
        entry.LastParent = col.Object.Parent;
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
        if (kept) _onKeptBodies.Add(e);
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
            ParkStaticBody(owner);
        }
        else owner.MassDirty = true;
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
        if (e.IsTrigger) _triggers.Remove(e);
    }

    private void BuildShapes(ColliderEntry e)
    {
        var owner = e.Owner!;
        RemoveShapes(e);
        e.Signature = SignatureOf(e);
        e.IsTrigger = e.Collider.isTrigger;
        var sig = e.Signature;
        ShapeBuilder.Build(e.Collider, owner.IsStatic, sig.RelativePosition, sig.RelativeRotation, sig.Scale, e.Shapes, _shapes);
        if (e.Shapes.Count == 0) return;
        foreach (var s in e.Shapes) _byShape[s.ShapeId] = e;
        // One at a time, as the call for several does it, without boxing the list's enumerator.
        for (var i = 0; i < e.Shapes.Count; i++) owner.Body.AddShape(e.Shapes[i], MassInertiaUpdateMode.Preserve);
        owner.MassDirty = true;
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
            owner.MassDirty = true;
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
            if (!SameShape(sig, c.Signature)) UpdateShapes(c, sig);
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
}

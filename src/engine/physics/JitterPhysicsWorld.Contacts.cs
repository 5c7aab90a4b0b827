using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using BuildSite.Platform;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;
using World = BuildSite.Platform.World;

namespace BuildSite.Engine.Physics;

// The contact and trigger tracker: after each step it gathers the pairs of colliders touching (contacts from the
// solver's arbiters, trigger overlaps from the broad phase), compares them with the last step's to find enters,
// stays and exits, puts those events in collider order and delivers them to the components that listen.
public sealed partial class JitterPhysicsWorld
{
    private bool _delivering;
    private bool _anyBodyNotAwake;
    // The contact hooks any collider's objects have, looked up again when a collider or a component came or went.
    private int _listeners, _removedListeners, _listenersSeenChanges = -1;
    private bool _listenersStale = true;
    // Bodies with a collider (not a trigger) someone hears the contacts of; their contacts are all that need walking.
    private readonly List<BodyEntry> _heardBodies = new(16);
    // What static triggers found around bodies not awake, kept while none of those bodies moved, woke or fell asleep
    // and nothing static moved or changed: the same query would find the same pairs.
    private readonly List<Pair> _quietTriggerPairs = new(16);
    private bool _quietChanged = true;
    private readonly List<(ColliderEntry A, ColliderEntry B)> _filteredTriggerPairs = new();
    private Dictionary<ulong, Pair> _triggerPairs = new(), _lastTriggerPairs = new();
    private Dictionary<ulong, Pair> _contactPairs = new(), _lastContactPairs = new();
    // Contacts of bodies that are all asleep (or static) carry on without being walked: kept here until one of their
    // bodies wakes, or a change of structure may have ended them. Those heard by a listener give their stays from
    // the second table.
    private readonly Dictionary<ulong, Pair> _sleepingPairs = new(), _heardSleepingPairs = new();
    private readonly List<BodyEntry> _woke = new(64);
    private readonly List<ulong> _endedKeys = new(16);
    private bool _sweepSleepingPairs;
    private readonly List<ContactEvent> _events = new();
    private readonly List<IDynamicTreeProxy> _candidates = new(64);
    private const int QuietBoxLimit = 16;
    private readonly List<JBoundingBox> _quietBoxes = new(QuietBoxLimit);
    private long _quietStep = -1;
    private bool _quietTooMany;
    private readonly Collision _collisionA = new(), _collisionB = new();

    /// <summary>
    /// Room for the pairs and events the colliders now in the world are likely to make, so the tables don't grow
    /// (and make garbage) in the middle of play when a few more things touch than before.
    /// </summary>
    private void ReservePairs()
    {
        var triggers = Math.Max(16, _triggers.Count * 4);
        var contacts = Math.Max(16, _bodyList.Count * 4);
        Reserve(_triggerPairs, triggers);
        Reserve(_lastTriggerPairs, triggers);
        Reserve(_filteredTriggerPairs, triggers);
        Reserve(_quietTriggerPairs, triggers);
        Reserve(_contactPairs, contacts);
        Reserve(_lastContactPairs, contacts);
        Reserve(_sleepingPairs, contacts);
        Reserve(_heardSleepingPairs, contacts);
        Reserve(_events, 2 * (triggers + contacts));
        // The registration tables too: a collider switched on in play (a marker, a zone) adds an entry to each.
        var colliders = _colliderList.Count + 16;
        Reserve(_colliders, colliders);
        Reserve(_colliderList, colliders);
        Reserve(_byShape, colliders);
        Reserve(_triggers, _triggers.Count + 16);
        Reserve(_staticList, _staticList.Count + 16);
        // The lists of what changed in a step: at most every body and collider at once (a level moved as a whole).
        var things = _bodyList.Count + _colliderList.Count + 16;
        Reserve(_moved, things);
        Reserve(_visit, things);
        Reserve(_checkShapes, colliders);
        Reserve(_awake, _bodyList.Count + 16);
        Reserve(_woke, _bodyList.Count + 16);
        Reserve(_massDirty, _bodyList.Count + 16);
        Reserve(_heardBodies, _bodyList.Count + _staticList.Count + 16);
        Reserve(_endedKeys, contacts);
    }

    // A table that has to grow gets twice what it needs, so that one more entry later in play doesn't grow it again.
    private static void Reserve<TKey, TValue>(Dictionary<TKey, TValue> table, int need) where TKey : notnull
    {
        if (table.EnsureCapacity(0) < need) table.EnsureCapacity(need * 2);
    }

    private static void Reserve<T>(List<T> list, int need)
    {
        if (list.Capacity < need) list.Capacity = need * 2;
    }

    private static ulong Key(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    /// <summary>The collider behind a shape of a body; a body with one single-shape collider needs no table look-up.</summary>
    private ColliderEntry? EntryOf(ulong shapeId, RigidBody body)
    {
        if (body.Tag is BodyEntry { Sole: { } only } owner && owner.SoleShapeId == shapeId) return only;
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
        // From the side that is heard when that is the shorter walk (a few listening machines among many boxes).
        var heardContacts = 0;
        foreach (var h in _heardBodies) heardContacts += h.Body.Contacts.Count;
        if (heardContacts < bodies.ActiveCount)
        {
            foreach (var h in _heardBodies)
                foreach (var arbiter in h.Body.Contacts)
                    if (arbiter.Body1.IsActive || arbiter.Body2.IsActive) NoteContact(arbiter);
        }
        else
        {
            foreach (var body in bodies.Active)
            {
                if (body.MotionType == MotionType.Static) continue;
                foreach (var arbiter in body.Contacts)
                {
                    // An arbiter between two awake bodies is in both bodies' lists: take it from its first body only.
                    if (!ReferenceEquals(arbiter.Body1, body) && arbiter.Body1.MotionType != MotionType.Static && bodies.IsActive(arbiter.Body1)) continue;
                    NoteContact(arbiter);
                }
            }
        }
        // A body that woke brings its sleeping contacts back to be compared: those not touching any more end now.
        foreach (var e in _woke)
        {
            foreach (var key in e.SleepingPairs)
                if (TakeSleepingPair(key, out var slept)) _lastContactPairs.TryAdd(key, slept);
            e.SleepingPairs.Clear();
        }
        _woke.Clear();
        // After a change of structure a sleeping contact may have lost a collider or a body.
        if (_sweepSleepingPairs)
        {
            _sweepSleepingPairs = false;
            foreach (var (key, pair) in _sleepingPairs)
                if (!StillAsleep(pair)) _endedKeys.Add(key);
            foreach (var key in _endedKeys)
                if (TakeSleepingPair(key, out var slept)) _lastContactPairs.TryAdd(key, slept);
            _endedKeys.Clear();
        }
        // Last step's contacts not walked now: those whose bodies are all asleep keep touching, the rest ended.
        foreach (var (key, pair) in _lastContactPairs)
        {
            if (_contactPairs.ContainsKey(key) || !StillAsleep(pair)) continue;
            _lastContactPairs.Remove(key);
            var carried = pair with { Arbiter = null };
            _sleepingPairs.Add(key, carried);
            if (Wanted(carried, CollisionHooks)) _heardSleepingPairs.Add(key, carried);
            NoteSleeping(pair.A.Owner!, key);
            NoteSleeping(pair.B.Owner!, key);
        }
    }

    /// <summary>Keeps an awake arbiter's pair of colliders when it touches and someone hears it.</summary>
    private void NoteContact(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if ((data.UsageMask & ContactData.MaskContactAll) == 0) return;
        var a = EntryOf(data.Key.Key1, arbiter.Body1);
        var b = EntryOf(data.Key.Key2, arbiter.Body2);
        if (a is null || b is null || ReferenceEquals(a, b) || a.IsTrigger || b.IsTrigger) return;
        // A contact no one hears is not kept.
        if (((a.Listeners | b.Listeners) & CollisionHooks) == 0) return;
        var key = Key(a.Id, b.Id);
        if (!_contactPairs.TryAdd(key, new Pair(a, b, arbiter))) return;
        // Touching while asleep and still touching now: a stay.
        if (_sleepingPairs.Count > 0 && TakeSleepingPair(key, out var slept)) _lastContactPairs.TryAdd(key, slept);
    }

    /// <summary>A pair both of whose colliders and bodies are still there and none of whose bodies is awake.</summary>
    private static bool StillAsleep(in Pair pair)
    {
        var (a, b) = (pair.A, pair.B);
        if (a.Removed || b.Removed || a.Owner is not { Removed: false } oa || b.Owner is not { Removed: false } ob) return false;
        return !IsAwake(oa) && !IsAwake(ob);
    }

    private static void NoteSleeping(BodyEntry owner, ulong key)
    {
        if (owner.IsStatic || owner.SleepingPairs.Contains(key)) return;
        owner.SleepingPairs.Add(key);
    }

    private bool TakeSleepingPair(ulong key, out Pair pair)
    {
        if (!_sleepingPairs.Remove(key, out pair)) return false;
        _heardSleepingPairs.Remove(key);
        return true;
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
        var carry = !_quietChanged;
        _quietChanged = false;
        if (carry)
            foreach (var p in _quietTriggerPairs) _triggerPairs.TryAdd(Key(p.A.Id, p.B.Id), p);
        else _quietTriggerPairs.Clear();
        foreach (var trigger in _triggers)
        {
            var owner = trigger.Owner;
            if (owner is null || IsAwakeDynamic(owner)) continue; // all its pairs were in the narrow phase
            if (carry && owner.IsStatic) continue;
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
                    if (_triggerPairs.ContainsKey(key))
                    {
                        // Seen by the narrow phase in the step the body fell asleep in: carried from now on all the same.
                        if (owner.IsStatic) _quietTriggerPairs.Add(new Pair(trigger, o, null));
                        continue;
                    }
                    var ob = oOwner.Body;
                    var rotB = ob.Orientation;
                    var posB = ob.Position;
                    other.CalculateBoundingBox(rotB, posB, out var otherBox);
                    if (!Overlaps(box, otherBox)) continue;
                    // Wholly inside an axis-aligned box trigger needs no exact test.
                    if ((exactBox && Contains(box, otherBox)) || Overlap(shape, other, rot, rotB, pos, posB))
                    {
                        var pair = new Pair(trigger, o, null);
                        _triggerPairs.Add(key, pair);
                        if (owner.IsStatic) _quietTriggerPairs.Add(pair);
                    }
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

    /// <summary>
    /// True when a component of either side has one of the hooks. The colliders' listeners are looked up again
    /// whenever a collider or a component comes or goes (<see cref="FindListeners"/>), so the kept ones hold.
    /// </summary>
    private static bool Wanted(in Pair p, int hooks) => ((p.A.Listeners | p.B.Listeners) & hooks) != 0;

    /// <summary>
    /// Looks up every collider's listeners again after a collider or a component came or went. Contacts no one heard
    /// were not kept; those of sleeping bodies that someone hears now are found once among all bodies.
    /// </summary>
    private void FindListeners(World world)
    {
        if (!_listenersStale && world.ComponentChanges == _listenersSeenChanges) return;
        _listenersStale = false;
        _listenersSeenChanges = world.ComponentChanges;
        var mask = 0;
        _heardBodies.Clear();
        foreach (var c in _colliderList)
        {
            var heard = ListenersOf(c);
            mask |= heard;
            if ((heard & CollisionHooks) != 0 && !c.IsTrigger && c.Owner is { Removed: false } owner && !_heardBodies.Contains(owner)) _heardBodies.Add(owner);
        }
        _listeners = mask;
        if ((mask & CollisionHooks) != 0) FindHeardSleepingContacts();
    }

    private void FindHeardSleepingContacts()
    {
        foreach (var h in _heardBodies)
        {
            foreach (var arbiter in h.Body.Contacts)
            {
                if (arbiter.Body1.IsActive || arbiter.Body2.IsActive) continue;
                ref var data = ref arbiter.Handle.Data;
                if ((data.UsageMask & ContactData.MaskContactAll) == 0) continue;
                var a = EntryOf(data.Key.Key1, arbiter.Body1);
                var b = EntryOf(data.Key.Key2, arbiter.Body2);
                if (a is null || b is null || ReferenceEquals(a, b) || a.IsTrigger || b.IsTrigger) continue;
                var pair = new Pair(a, b, null);
                var key = Key(a.Id, b.Id);
                if (!Wanted(pair, CollisionHooks) || !StillAsleep(pair) || _sleepingPairs.ContainsKey(key)) continue;
                _sleepingPairs.Add(key, pair);
                _heardSleepingPairs.Add(key, pair);
                NoteSleeping(a.Owner!, key);
                NoteSleeping(b.Owner!, key);
            }
        }
    }

    private void Deliver()
    {
        _events.Clear();
        // Colliders removed since the last step may still be owed exits.
        var listeners = _listeners | _removedListeners;
        _removedListeners = 0;
        if ((listeners & TriggerHooks) != 0) DiffTriggers();
        if ((listeners & CollisionHooks) != 0) DiffContacts();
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
        foreach (var (k, p) in _heardSleepingPairs)
            if (Wanted(p, CollisionHooks)) _events.Add(new(k, p, Kind.CollisionStay));
    }

    private void DeliverSide(ColliderEntry self, ColliderEntry other, in ContactEvent ev)
    {
        // As looked up when a collider or a component last came or went (see FindListeners).
        if ((self.Listeners & (1 << (int)ev.Kind)) == 0) return;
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

    /// <summary>Which contact hooks a component type overrides, as bits in <see cref="Kind"/> order; only those are called.</summary>
    private static class Hooks
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> Cache = new();

        public static int Mask(Type t) => Cache.TryGetValue(t, out var m) ? m : Cache.GetOrAdd(t, Compute);

        [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptTypes.Justification)]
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

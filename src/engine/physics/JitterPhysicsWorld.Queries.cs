/*
 * Rays run through the library's tree with RayPre as the filter; the options of the ray in flight
 * sit in _ray, since the tree's callback gets nothing but the proxy. Raycast sets that field,
 * casts, and empties it on the way out. What the tree reports is a library shape, so _byShape
 * leads back to the collider. Bounds are worked out anew from the body's pose, while touching is
 * read from the pair tables filled after a step.
 */
using System.Numerics;
using BuildSite.Platform;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using JWorld = Jitter2.World;
using World = BuildSite.Platform.World;

namespace BuildSite.Engine.Physics;

// Queries: rays, a collider's bounds, the registered colliders and whether two of them touch, each answered on the
// scene as it stands (pending registrations are applied first, except while contacts are being delivered).
public sealed partial class JitterPhysicsWorld
{
    /// <summary>
    /// Built once in the constructor from RayPre, so that a ray doesn't make a new delegate each
    /// time.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private RaycastOptions _ray;

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool hitTriggers = false, Collider? ignore = null) =>
        Raycast(origin, direction, maxDistance, out hit, new RaycastOptions { HitTriggers = hitTriggers, IgnoreCollider = ignore });

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, RaycastOptions options)
    {
        hit = default;
        if (_world.IsDisposed) return false;
        if (!_delivering) SyncStructure();
        var len = direction.Length();
        // Written as negated comparisons so that NaN is turned away too: NaN > 1e-12 is false. An
        // infinite maxDistance passes.
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance > 0)) return false;
        // With a unit direction lambda is a distance: direction (0, 0, 10) and a surface 3 units
        // ahead give 3, and maxDistance is measured on the same scale.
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

    /// <summary>
    /// Answering false lets the ray pass through the proxy and go on, so an ignored collider in
    /// front doesn't hide the one behind it. A shape with no entry is passed through too.
    /// </summary>
    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !_byShape.TryGetValue(shape.ShapeId, out var e)) return false;
        if (e.IsTrigger && !_ray.HitTriggers) return false;
        if (_ray.IgnoreCollider is not null && ReferenceEquals(e.Collider, _ray.IgnoreCollider)) return false;
        if (_ray.IgnoreBody is not null && e.Owner?.Rigidbody is { } rb && ReferenceEquals(rb, _ray.IgnoreBody)) return false;
        // Only an owner known to be non-static is refused; an entry without an owner gets through
        // this test.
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
            // The first box replaces the zeros; joined to them, a box from 2 to 3 would come out
            // as 0 to 3.
            if (first) { min = box.Min; max = box.Max; first = false; }
            else { min = Vector3.Min(min, box.Min); max = Vector3.Max(max, box.Max); }
        }
        return true;
    }

    /// <summary>
    /// Adds to the end of the caller's list and leaves what it already holds.
    /// </summary>
    public void GetColliders(List<Collider> into)
    {
        if (!_delivering) SyncStructure();
        foreach (var e in _colliderList) into.Add(e.Collider);
    }

    /// <summary>True when the two colliders overlap as of the last step (as a trigger pair or a contact).</summary>
    public bool AreTouching(Collider a, Collider b)
    {
        // No SyncStructure here: the answer comes from the pair tables, and a collider not
        // registered touches nothing.
        if (!_colliders.TryGetValue(a, out var ea) || !_colliders.TryGetValue(b, out var eb)) return false;
        var key = Key(ea.Id, eb.Id);
        return _triggerPairs.ContainsKey(key) || _contactPairs.ContainsKey(key);
    }
}

using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace BuildSite.Engine.Physics;

/// <summary>
/// The world's one narrow-phase filter: contacts that touch a trigger are dropped (no collision response);
/// the rest go through the triangle-edge filter that keeps bodies from snagging on mesh edges.
/// Only reads the shape table, which is never written during a step, so it is safe on worker threads.
/// </summary>
internal sealed class ContactFilter(Dictionary<ulong, ColliderEntry> byShape, INarrowPhaseFilter? next) : INarrowPhaseFilter
{
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (byShape.TryGetValue(shapeA.ShapeId, out var a) && a.IsTrigger) return false;
        if (byShape.TryGetValue(shapeB.ShapeId, out var b) && b.IsTrigger) return false;
        return next?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
    }
}

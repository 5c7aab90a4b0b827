using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace BuildSite.Engine.Physics;

/// <summary>
/// The world's one narrow-phase filter: contacts that touch a trigger are noted as trigger pairs and dropped
/// (no collision response); the rest go through the triangle-edge filter that keeps bodies from snagging on mesh
/// edges. The shape table is never written during a step; the noted pairs are guarded, since with worker
/// threads the filter runs on several at once.
/// </summary>
internal sealed class ContactFilter(Dictionary<ulong, ColliderEntry> byShape, INarrowPhaseFilter? next, List<(ColliderEntry, ColliderEntry)> triggerPairs)
    : INarrowPhaseFilter
{
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        byShape.TryGetValue(shapeA.ShapeId, out var a);
        byShape.TryGetValue(shapeB.ShapeId, out var b);
        if (a is { IsTrigger: true } || b is { IsTrigger: true })
        {
            if (a is not null && b is not null && penetration >= 0f)
                lock (triggerPairs) triggerPairs.Add((a, b));
            return false;
        }
        return next?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
    }
}

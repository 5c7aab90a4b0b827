/*
 * Carries a ray query's result; a default hit has a null Collider, so Object throws unless the
 * query returned true.
 */
using System.Numerics;

namespace BuildSite.Platform;

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject Object => Collider.Object;
}

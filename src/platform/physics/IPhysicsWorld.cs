using System.Numerics;

namespace BuildSite.Platform;

/// <summary>The physics world as components see it; the engine registers it as a world system.</summary>
public interface IPhysicsWorld
{
    void ColliderActivated(Collider collider);
    void ColliderDeactivated(Collider collider);
    void ColliderChanged(Collider collider);
    void BodyChanged(Rigidbody body);

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>, skipping triggers unless asked.</summary>
    bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool hitTriggers = false, Collider? ignore = null);
}

using System.Numerics;

namespace BuildSite.Platform;

/// <summary>The physics world as components see it; the engine registers it as a world system.</summary>
public interface IPhysicsWorld
{
    void ColliderActivated(Collider collider);
    void ColliderDeactivated(Collider collider);
    void ColliderChanged(Collider collider);
    void BodyActivated(Rigidbody body);
    void BodyDeactivated(Rigidbody body);
    void BodyChanged(Rigidbody body);

    Vector3 Gravity { get; set; }

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>, skipping triggers unless asked.</summary>
    bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool hitTriggers = false, Collider? ignore = null);

    bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, RaycastOptions options);

    /// <summary>The collider's box in world space as the physics world has it; false for a collider it does not hold.</summary>
    bool TryGetBounds(Collider collider, out Vector3 min, out Vector3 max);

    /// <summary>Every collider the physics world holds now.</summary>
    void GetColliders(List<Collider> into);
}

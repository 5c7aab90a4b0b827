using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// A collision shape on a scene object. As a trigger it has no collision response and reports
/// trigger enter, stay and exit instead. The physics world gives each collider its body: the nearest
/// <see cref="Rigidbody"/> on its object or a parent, or a static body of its own.
/// The physics world reads the shape fields before each step, so they may be written directly.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume: overlaps are reported, nothing bounces.</summary>
    public bool isTrigger;

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 center;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body this collider moves with: on its own object or a parent's. Null for static colliders.</summary>
    public Rigidbody? AttachedRigidbody => _object is null ? null : Object.GetComponentInParent<Rigidbody>();

    /// <summary>The parent of the collider's object, for contact handlers.</summary>
    public SceneObject? ParentObject => _object?.Parent;

    /// <summary>Called when the shape's data changed; the physics world rebuilds the shape.</summary>
    protected void ShapeChanged()
    {
        if (_object is not null) World.GetSystem<IPhysicsWorld>()?.ColliderChanged(this);
    }

    internal override void AttachToEngine() => World.GetSystem<IPhysicsWorld>()?.ColliderActivated(this);
    internal override void DetachFromEngine() => World.GetSystem<IPhysicsWorld>()?.ColliderDeactivated(this);
}

using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// A collision shape on a scene object. As a trigger it has no collision response and reports
/// trigger enter, stay and exit instead. The physics world gives each collider its body: the nearest
/// <see cref="Rigidbody"/> on its object or a parent, or a static body of its own.
/// Setting a shape value (here or on a kind of collider) tells the physics world, which rebuilds the shape before
/// the next step; an array is read when it is given, so changed values come in a new array (or through SetMesh).
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>A trigger volume: overlaps are reported, nothing bounces.</summary>
    public bool isTrigger { get => _isTrigger; set => SetShape(ref _isTrigger, value); }

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 center { get => _center; set => SetShape(ref _center, value); }

    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    /// <summary>The rigid body this collider moves with: on its own object or a parent's. Null for static colliders.</summary>
    public Rigidbody? AttachedRigidbody => _object is null ? null : Object.GetComponentInParent<Rigidbody>();

    /// <summary>The parent of the collider's object, for contact handlers.</summary>
    public SceneObject? ParentObject => _object?.Parent;

    /// <summary>Sets a shape value and, when it differs (an array: another one), tells the physics world.</summary>
    protected void SetShape<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        ShapeChanged();
    }

    /// <summary>Called when the shape's data changed; the physics world rebuilds the shape.</summary>
    protected void ShapeChanged()
    {
        if (_object is not null) World.GetSystem<IPhysicsWorld>()?.ColliderChanged(this);
    }

    internal override void AttachToEngine() => World.GetSystem<IPhysicsWorld>()?.ColliderActivated(this);
    internal override void DetachFromEngine() => World.GetSystem<IPhysicsWorld>()?.ColliderDeactivated(this);
}

using System.Numerics;

namespace BuildSite.Platform;

/// <summary>One side's view of a contact: the other collider with its object, and the contact points. Valid in the callback only.</summary>
public sealed class Collision
{
    private readonly List<ContactPoint> _contacts;

    public Collision(Collider other, IReadOnlyList<ContactPoint> contacts, Vector3 relativeVelocity)
    {
        Collider = other;
        _contacts = new List<ContactPoint>(contacts);
        RelativeVelocity = relativeVelocity;
    }

    internal Collision()
    {
        Collider = null!;
        _contacts = new List<ContactPoint>(4);
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; }
    public SceneObject Object => Collider.Object;
    public Transform Transform => Collider.Transform;
    public string Tag => Collider.Tag;
    public string Name => Collider.Name;
    public SceneObject? Parent => Collider.ParentObject;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public IReadOnlyList<ContactPoint> Contacts => _contacts;
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>Reuses the record for the next delivery, so contacts cost nothing per step.</summary>
    internal void Reset(Collider other, Vector3 relativeVelocity)
    {
        Collider = other;
        RelativeVelocity = relativeVelocity;
        _contacts.Clear();
    }

    internal void AddContact(ContactPoint point) => _contacts.Add(point);
}

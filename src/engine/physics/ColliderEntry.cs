using System.Numerics;
using BuildSite.Platform;
using Jitter2.Collision.Shapes;

namespace BuildSite.Engine.Physics;

/// <summary>What the physics world keeps for one collider: its shapes, its body and the data they were built from.</summary>
internal sealed class ColliderEntry(int id, Collider collider)
{
    /// <summary>Set anew when a kept entry is used again for a collider switched on (see <see cref="Reuse"/>).</summary>
    public int Id = id;
    public Collider Collider = collider;
    public BodyEntry? Owner;
    public readonly List<RigidBodyShape> Shapes = new(1);
    public ShapeSignature Signature;
    public bool IsTrigger;
    public bool Removed;

    /// <summary>Contact hooks of the components that hear this collider, and the step they were looked up in.</summary>
    public int Listeners;
    public long ListenerStep = -1;
    public int ListenerObjectCount, ListenerBodyCount;
    /// <summary>The last component of each object then: a component added in place of a removed one changes it though the count stays.</summary>
    public Component? ListenerObjectLast, ListenerBodyLast;
    public SceneObject? ListenerBodyObject;


    /// <summary>The world's visit count when the collider was last put on the list of shapes looked at before a step.</summary>
    public long CheckMark = -1;

    /// <summary>Set when the collider sits on another object than its body's, so its relative pose is watched.</summary>
    public bool IsChildOfBody;

    /// <summary>The parent of the collider's object when last looked at; a new parent may mean a new body.</summary>
    public SceneObject? LastParent;

    /// <summary>The step count when the entry was given back; it may be used again once no pair of the tracker holds it.</summary>
    public long ReleasedAtStep;

    /// <summary>Makes a kept entry what a new one for <paramref name="collider"/> would be.</summary>
    public void Reuse(int id, Collider collider)
    {
        Id = id;
        Collider = collider;
        Owner = null;
        Shapes.Clear();
        Signature = default;
        IsTrigger = false;
        Removed = false;
        Listeners = 0;
        ListenerStep = -1;
        ListenerObjectCount = ListenerBodyCount = 0;
        ListenerObjectLast = ListenerBodyLast = null;
        ListenerBodyObject = null;
        IsChildOfBody = false;
        LastParent = null;
        CheckMark = -1;
    }

    public override string ToString() => $"{Collider.GetType().Name} on {Collider.Name} #{Id}";
}

/// <summary>Everything a collider's shapes depend on; a change rebuilds them.</summary>
internal readonly record struct ShapeSignature(
    Vector3 A, Vector3 B, int Kind, object? Data, bool Trigger, Vector3 Center, Vector3 Scale, Vector3 RelativePosition, Quaternion RelativeRotation);

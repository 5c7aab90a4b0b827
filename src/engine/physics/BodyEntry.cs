using System.Numerics;
using BuildSite.Platform;
using JBody = Jitter2.Dynamics.RigidBody;

namespace BuildSite.Engine.Physics;

/// <summary>One Jitter body: a rigid body component's, or a static collider's own.</summary>
internal sealed class BodyEntry(JBody body, SceneObject obj, Rigidbody? rigidbody)
{
    public readonly JBody Body = body;
    /// <summary>The object whose transform the body follows; a kept static body takes another one when used again.</summary>
    public SceneObject Object = obj;
    public readonly Rigidbody? Rigidbody = rigidbody;
    public readonly List<ColliderEntry> Colliders = new(1);

    /// <summary>The body's one collider when it has one of one shape (most have), and that shape's id: found without a table.</summary>
    public ColliderEntry? Sole;
    public ulong SoleShapeId;

    public void FindSole()
    {
        Sole = Colliders is [{ Shapes: [_] } only] ? only : null;
        SoleShapeId = Sole is null ? 0 : Sole.Shapes[0].ShapeId;
    }
    public JitterRigidbodyState? State;

    /// <summary>The transform version the body last matched; another value means code moved the object.</summary>
    public int SyncedVersion = int.MinValue;

    /// <summary>A kinematic body given a velocity by code moves by it and writes its transform.</summary>
    public bool VelocityDriven;

    /// <summary>A kinematic body sweeping to its transform's pose this step; stopped when the transform rests.</summary>
    public bool SweepingToTransform;

    public bool Removed;
    public bool WarnedBadPose;
    public int Depth;

    // Rigid body fields as last applied, so direct field writes are noticed.
    public bool AppliedKinematic;
    public bool AppliedGravity;
    public float AppliedMass = float.NaN;
    public float AppliedDrag = float.NaN;
    public float AppliedAngularDrag = float.NaN;
    public bool MassDirty = true;
    /// <summary>In the world's list of bodies whose mass is applied before the next step.</summary>
    public bool MassListed;

    /// <summary>The world's visit count when the body was last put on the list brought up to date before a step.</summary>
    public long VisitMark = -1;

    /// <summary>The last step the body was awake after; one before the last means it woke in this one.</summary>
    public long AwakeStep = -1;

    /// <summary>Keys of contact pairs carried while the body slept (some may have ended since); looked at when it wakes.</summary>
    public readonly List<ulong> SleepingPairs = new(8);

    /// <summary>Makes a kept static body's entry what a new one for <paramref name="obj"/> would be.</summary>
    public void ReuseStatic(SceneObject obj)
    {
        Object = obj;
        Colliders.Clear();
        Sole = null;
        SoleShapeId = 0;
        State = null;
        SyncedVersion = int.MinValue;
        VelocityDriven = SweepingToTransform = Removed = WarnedBadPose = false;
        Depth = 0;
        AppliedKinematic = AppliedGravity = false;
        AppliedMass = AppliedDrag = AppliedAngularDrag = float.NaN;
        MassDirty = true;
        MassListed = false;
        VisitMark = AwakeStep = -1;
        SleepingPairs.Clear();
    }

    public bool IsStatic => Rigidbody is null;
    public bool IsDynamic => Rigidbody is { isKinematic: false };

    public Vector3 Position => Body.Position;
    public Quaternion Rotation => Body.Orientation;
}

/*
 * Passes a component's reads and writes straight to the Jitter body of its entry, and keeps no
 * copy of its own. Two marks on the entry tell the rest of the physics world what was done here:
 * VelocityDriven for a kinematic body moved by its velocity, and SyncedVersion for a transform
 * that already agrees with its body. Moves of a dynamic body write both body and transform; other
 * bodies get only their transform changed.
 */
using System.Numerics;
using BuildSite.Platform;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace BuildSite.Engine.Physics;

/// <summary>A rigid body component's view of its Jitter body.</summary>
internal sealed class JitterRigidbodyState(BodyEntry entry) : IRigidbodyState
{
    private RigidBody Body => entry.Body;

    public Vector3 Velocity
    {
        get => Body.Velocity;
        set
        {
            // On a static body the write is dropped silently.
            if (Body.MotionType == MotionType.Static) return;
            Body.Velocity = value;
            // Either velocity keeps the mark on: setting this one to zero while the body still
            // turns at (0, 1, 0) leaves it true, and only when both are zero does it go off.
            if (Body.MotionType == MotionType.Kinematic) entry.VelocityDriven = value != Vector3.Zero || (Vector3)Body.AngularVelocity != Vector3.Zero;
        }
    }

    public Vector3 AngularVelocity
    {
        get => Body.AngularVelocity;
        set
        {
            if (Body.MotionType == MotionType.Static) return;
            Body.AngularVelocity = value;
            if (Body.MotionType == MotionType.Kinematic) entry.VelocityDriven = value != Vector3.Zero || (Vector3)Body.Velocity != Vector3.Zero;
        }
    }

    public Vector3 Position => Body.Position;
    public Quaternion Rotation => Body.Orientation;

    public void AddForce(Vector3 force)
    {
        JVector f = force;
        Body.AddForce(f, true);
    }

    public void AddForceAtPosition(Vector3 force, Vector3 position)
    {
        JVector f = force, p = position;
        Body.AddForce(f, p, true);
    }

    public void AddTorque(Vector3 torque)
    {
        if (Body.MotionType != MotionType.Dynamic) return;
        // Added to the body's torque directly, so the body has to be woken by the call below; the
        // force and impulse methods ask for that with their last argument.
        Body.Torque += (JVector)torque;
        Body.SetActivationState(true);
    }

    public void AddImpulse(Vector3 impulse)
    {
        JVector i = impulse;
        Body.ApplyImpulse(i, true);
    }

    public void MovePosition(Vector3 position)
    {
        if (entry.IsDynamic)
        {
            Body.Position = position;
            entry.Object.Transform.Position = position;
            // Read after the transform is written, so that the recorded version includes this move
            // and it isn't taken for a change still to be brought to the body.
            entry.SyncedVersion = entry.Object.Transform.Version;
        }
        else entry.Object.Transform.Position = position; // followed by a sweep in the next step
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (entry.IsDynamic)
        {
            Body.Orientation = rotation;
            entry.Object.Transform.Rotation = rotation;
            entry.SyncedVersion = entry.Object.Transform.Version;
        }
        else entry.Object.Transform.Rotation = rotation;
    }

    public void WakeUp() => Body.SetActivationState(true);
    public void Sleep() => Body.SetActivationState(false);
    public bool IsSleeping => !Body.IsActive;
}

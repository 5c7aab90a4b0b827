/*
 * Rigidbody forwards its motion calls here while its State is set; with State null, reads fall
 * back to the transform, zero or false, and writes are dropped.
 */
using System.Numerics;

namespace BuildSite.Platform;

/// <summary>The simulated state behind a <see cref="Rigidbody"/>.</summary>
public interface IRigidbodyState
{
    Vector3 Velocity { get; set; }
    Vector3 AngularVelocity { get; set; }
    Vector3 Position { get; }
    Quaternion Rotation { get; }
    void AddForce(Vector3 force);
    void AddForceAtPosition(Vector3 force, Vector3 position);
    void AddTorque(Vector3 torque);
    void AddImpulse(Vector3 impulse);
    void MovePosition(Vector3 position);
    void MoveRotation(Quaternion rotation);
    void WakeUp();
    void Sleep();
    bool IsSleeping { get; }
}

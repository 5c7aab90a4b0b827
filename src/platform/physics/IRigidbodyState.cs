using System.Numerics;

namespace BuildSite.Platform;

/// <summary>The simulated state behind a <see cref="Rigidbody"/>.</summary>
public interface IRigidbodyState
{
    Vector3 Velocity { get; set; }
    Vector3 AngularVelocity { get; set; }
    void AddForce(Vector3 force);
    void AddImpulse(Vector3 impulse);
    void MovePosition(Vector3 position);
    void MoveRotation(Quaternion rotation);
    void WakeUp();
    bool IsSleeping { get; }
}

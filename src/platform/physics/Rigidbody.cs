using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// Makes an object move under physics. Kinematic bodies are moved by code (their transform, pose or velocity)
/// and push dynamic bodies; dynamic bodies are moved by forces, gravity and contacts and write their transform.
/// Setting a value tells the physics world, which applies it before the next step.
/// </summary>
public class Rigidbody : Component
{
    private float _mass = 1f;
    public float mass { get => _mass; set => Set(ref _mass, value); }
    private bool _isKinematic;
    public bool isKinematic { get => _isKinematic; set => Set(ref _isKinematic, value); }
    private bool _useGravity = true;
    public bool useGravity { get => _useGravity; set => Set(ref _useGravity, value); }
    private float _drag;
    public float drag { get => _drag; set => Set(ref _drag, value); }
    private float _angularDrag = 0.05f;
    public float angularDrag { get => _angularDrag; set => Set(ref _angularDrag, value); }

    /// <summary>The physics world's view of the body; set by the physics backend while the body is simulated.</summary>
    public IRigidbodyState? State { get; set; }

    public bool IsKinematic
    {
        get => isKinematic;
        set => isKinematic = value;
    }

    public bool UseGravity
    {
        get => useGravity;
        set => useGravity = value;
    }

    public float Mass
    {
        get => mass;
        set => mass = Math.Max(1e-4f, value);
    }

    public Vector3 Velocity
    {
        get => State?.Velocity ?? Vector3.Zero;
        set { if (State is not null) State.Velocity = value; }
    }

    public Vector3 AngularVelocity
    {
        get => State?.AngularVelocity ?? Vector3.Zero;
        set { if (State is not null) State.AngularVelocity = value; }
    }

    /// <summary>The simulated position (the transform's until the body is simulated).</summary>
    public Vector3 Position => State?.Position ?? Transform.Position;
    public Quaternion Rotation => State?.Rotation ?? Transform.Rotation;

    /// <summary>The velocity of the body at a world point, turning included.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - Position);

    public void AddForce(Vector3 force) => State?.AddForce(force);
    public void AddForceAtPosition(Vector3 force, Vector3 position) => State?.AddForceAtPosition(force, position);
    public void AddTorque(Vector3 torque) => State?.AddTorque(torque);
    public void AddImpulse(Vector3 impulse) => State?.AddImpulse(impulse);

    /// <summary>Moves a kinematic body to a pose for the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position) => State?.MovePosition(position);
    public void MoveRotation(Quaternion rotation) => State?.MoveRotation(rotation);

    public void WakeUp() => State?.WakeUp();
    public void Sleep() => State?.Sleep();
    public bool IsSleeping => State?.IsSleeping ?? false;

    internal override void AttachToEngine() => World.GetSystem<IPhysicsWorld>()?.BodyActivated(this);
    internal override void DetachFromEngine() => World.GetSystem<IPhysicsWorld>()?.BodyDeactivated(this);

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed();
    }

    private void Changed()
    {
        if (_object is not null) World.GetSystem<IPhysicsWorld>()?.BodyChanged(this);
    }
}

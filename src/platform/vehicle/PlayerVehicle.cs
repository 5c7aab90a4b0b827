using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// A drivable vehicle on a dynamic <see cref="Rigidbody"/>: each wheel casts a ray down for its spring, and the
/// tyre forces (drive, brake, side grip) act where the wheel touches. A righting torque keeps it upright, so it
/// takes ramps and slopes without rolling over. Wheels are <see cref="VehicleWheel"/> children; without any, four
/// are placed at the bottom corners of its box collider.
/// It drives from the player's controls while it is the <see cref="ActivePlayerVehicle"/>, or from <see cref="SetInput"/>.
/// </summary>
public class PlayerVehicle : Component
{
    public bool canControl = true;
    /// <summary>Forward acceleration at full throttle, m/s².</summary>
    public float acceleration = 8f;
    public float reverseAcceleration = 5f;
    /// <summary>Braking by a backwards throttle while rolling forward, m/s².</summary>
    public float brakeDeceleration = 14f;
    public float handbrakeDeceleration = 10f;
    public float rollingResistance = 0.6f;
    public float maxSpeed = 16f;
    public float maxReverseSpeed = 5f;
    public float maxSteerAngle = 32f;
    /// <summary>Degrees per second the front wheels turn towards the steering.</summary>
    public float steerRate = 160f;
    public float suspensionLength = 0.35f;
    /// <summary>Spring force at full compression, in vehicle weights per wheel.</summary>
    public float springStiffness = 3f;
    /// <summary>Fraction of critical damping of the springs.</summary>
    public float suspensionDamping = 0.6f;
    /// <summary>Share of sideways slip the tyres take away each step (0 to 1).</summary>
    public float grip = 0.6f;
    /// <summary>Largest tyre force as a multiple of the wheel's load.</summary>
    public float friction = 1.3f;
    public float uprightStrength = 10f;
    public float uprightDamping = 2f;
    /// <summary>Radius of the wheels placed automatically.</summary>
    public float wheelRadius = 0.35f;

    private Rigidbody? _rb;
    private readonly List<WheelSlot> _wheels = new();
    private VehicleInput _external;
    private bool _useExternal;
    private float _steerAngle;

    private sealed class WheelSlot(Vector3 local, float radius, bool steer, bool drive, VehicleWheel? component)
    {
        public readonly Vector3 Local = local;
        public readonly float Radius = radius;
        public readonly bool Steer = steer;
        public readonly bool Drive = drive;
        public readonly VehicleWheel? Component = component;
        public bool Grounded;
        public float Distance;
        public float Spin;
    }

    /// <summary>Forward speed in m/s (negative when reversing).</summary>
    public float ForwardSpeed { get; private set; }
    public bool IsGrounded { get; private set; }
    public int GroundedWheels { get; private set; }
    /// <summary>The controls used in the last step.</summary>
    public VehicleInput Input { get; private set; }
    public float SteerAngle => _steerAngle;
    public Rigidbody? Body => _rb;

    /// <summary>Whether it drives at all: a vehicle on a kinematic body (a tower crane) stays where it stands.</summary>
    public bool CanDrive => (_rb ?? GetComponent<Rigidbody>()) is { isKinematic: false };

    /// <summary>True while this is the vehicle the player drives.</summary>
    public bool IsPlayerVehicle => ReferenceEquals(ActivePlayerVehicle.Of(World).Current, this);

    /// <summary>Drives from these controls instead of the player's until <see cref="ClearInput"/>.</summary>
    public void SetInput(VehicleInput input)
    {
        _external = input.Clamped();
        _useExternal = true;
    }

    public void ClearInput() => _useExternal = false;

    // Joins the player's vehicles around the activation hooks, so a subclass's OnActivated needs no base call.
    internal override void AttachToEngine()
    {
        _rb = GetComponent<Rigidbody>();
        ActivePlayerVehicle.Of(World).Register(this);
    }

    internal override void DetachFromEngine() => ActivePlayerVehicle.Of(World).Unregister(this);

    protected internal override void OnFirstFrame()
    {
        _rb ??= GetComponent<Rigidbody>();
        if (_rb is null) Log.Warning($"{this}: a vehicle needs a Rigidbody on its object; it won't move");
        FindWheels();
    }

    /// <summary>Looks for the wheels again (after wheels were added or removed).</summary>
    public void FindWheels()
    {
        _wheels.Clear();
        foreach (var w in Object.GetComponentsInChildren<VehicleWheel>())
            _wheels.Add(new WheelSlot(Transform.InverseTransformPoint(w.Transform.Position), w.radius, w.steer, w.drive, w));
        if (_wheels.Count > 0) return;
        var box = GetComponent<BoxCollider>();
        var size = box?.size ?? new Vector3(1.8f, 1f, 3.6f);
        var c = box?.center ?? Vector3.Zero;
        var x = MathF.Max(0.1f, size.X / 2f - wheelRadius * 0.5f);
        var z = MathF.Max(0.1f, size.Z / 2f - wheelRadius * 1.2f);
        var y = c.Y - size.Y / 2f;
        foreach (var (sx, sz) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
            _wheels.Add(new WheelSlot(new Vector3(c.X + sx * x, y, c.Z + sz * z), wheelRadius, steer: sz > 0, drive: true, null));
    }

    private VehicleInput ReadInput()
    {
        if (_useExternal) return _external;
        if (!canControl || !IsPlayerVehicle) return VehicleInput.None;
        var bindings = Bindings;
        var own = new VehicleInput(bindings.GetAction(DefaultBindings.Throttle), bindings.GetAction(DefaultBindings.Steer), bindings.GetAction(DefaultBindings.Brake));
        if (VehicleSettings.MobileControllerEnabled) own = VehicleInput.Combine(own, ActivePlayerVehicle.Of(World).MobileInput);
        return own.Clamped();
    }

    protected internal override void OnPhysicsStep()
    {
        var rb = _rb;
        if (rb is null || rb.isKinematic || rb.State is null) return;
        var physics = World.GetSystem<IPhysicsWorld>();
        if (physics is null) return;
        if (_wheels.Count == 0) FindWheels();

        var dt = Clock.PhysicsStep;
        var input = ReadInput();
        Input = input;
        var t = Transform;
        var rot = rb.Rotation;
        var pos = rb.Position;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var v = rb.Velocity;
        ForwardSpeed = Vector3.Dot(v, fwd);

        var target = input.Steer * maxSteerAngle / (1f + MathF.Abs(ForwardSpeed) / 25f);
        var maxTurn = steerRate * dt;
        _steerAngle += Math.Clamp(target - _steerAngle, -maxTurn, maxTurn);

        var mass = MathF.Max(1e-3f, rb.mass);
        var g = MathF.Max(0.1f, physics.Gravity.Length());
        var n = _wheels.Count;
        var share = mass / n;
        var travel = MathF.Max(0.01f, suspensionLength);
        var k = share * g * springStiffness / travel;
        var c = 2f * suspensionDamping * MathF.Sqrt(k * share);
        var drivenCount = 0;
        foreach (var w in _wheels) if (w.Drive) drivenCount++;
        drivenCount = Math.Max(1, drivenCount);
        var scale = t.LossyScale;
        var options = new RaycastOptions { IgnoreBody = rb };
        var grounded = 0;

        foreach (var w in _wheels)
        {
            var origin = pos + Vector3.Transform(w.Local * scale, rot);
            var reach = travel + w.Radius;
            w.Grounded = physics.Raycast(origin, -up, reach, out var hit, options);
            w.Distance = w.Grounded ? hit.Distance : reach;
            if (w.Component is { } wc)
            {
                wc.IsGrounded = w.Grounded;
                wc.Compression = w.Grounded ? Math.Clamp((reach - hit.Distance) / travel, 0f, 1f) : 0f;
                wc.GroundObject = w.Grounded ? hit.Object : null;
            }
            if (!w.Grounded) continue;
            grounded++;

            var compression = Math.Clamp((reach - hit.Distance) / travel, 0f, 1f);
            var pointVelocity = rb.GetPointVelocity(origin);
            var load = MathF.Max(0f, k * compression * travel - c * Vector3.Dot(pointVelocity, up));
            rb.AddForceAtPosition(up * load, origin);

            var normal = hit.Normal.LengthSquared() > 0.5f ? hit.Normal : up;
            var wheelFwd = w.Steer ? Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, _steerAngle * MathF.PI / 180f)) : fwd;
            wheelFwd -= normal * Vector3.Dot(wheelFwd, normal);
            if (wheelFwd.LengthSquared() < 1e-6f) continue;
            wheelFwd = Vector3.Normalize(wheelFwd);
            var wheelRight = Vector3.Cross(normal, wheelFwd);
            var along = Vector3.Dot(pointVelocity, wheelFwd);
            var side = Vector3.Dot(pointVelocity, wheelRight);
            var limit = friction * load;

            var lateral = Math.Clamp(-side * grip * share / dt, -limit, limit);
            var longitudinal = 0f;
            var stopping = share * MathF.Abs(along) / dt; // the force that would stop this wheel's share in one step
            if (w.Drive && input.Throttle > 0f && ForwardSpeed < maxSpeed)
                longitudinal += input.Throttle * acceleration * mass / drivenCount;
            else if (input.Throttle < 0f)
            {
                if (ForwardSpeed > 0.5f)
                    longitudinal -= MathF.Sign(along) * MathF.Min(stopping, -input.Throttle * brakeDeceleration * share);
                else if (w.Drive && ForwardSpeed > -maxReverseSpeed)
                    longitudinal += input.Throttle * reverseAcceleration * mass / drivenCount;
            }
            else longitudinal -= MathF.Sign(along) * MathF.Min(stopping, rollingResistance * share);
            if (input.Brake > 0f)
                longitudinal -= MathF.Sign(along) * MathF.Min(stopping, input.Brake * handbrakeDeceleration * share);
            longitudinal = Math.Clamp(longitudinal, -limit, limit);
            rb.AddForceAtPosition(wheelFwd * longitudinal + wheelRight * lateral, origin);
            w.Spin += along / MathF.Max(0.05f, w.Radius) * dt * 180f / MathF.PI;
        }
        GroundedWheels = grounded;
        IsGrounded = grounded > 0;

        // Righting torque towards world up, and damping of roll and pitch.
        var tilt = Vector3.Cross(up, Vector3.UnitY);
        if (up.Y < 0f && tilt.LengthSquared() < 0.25f) tilt = Vector3.Normalize(fwd - Vector3.UnitY * fwd.Y + new Vector3(1e-4f, 0, 0)); // on its roof: roll it over
        var w0 = rb.AngularVelocity;
        var rollPitch = w0 - up * Vector3.Dot(w0, up);
        rb.AddTorque((tilt * uprightStrength - rollPitch * uprightDamping) * mass);
    }

    protected internal override void OnLateFrame()
    {
        foreach (var w in _wheels)
        {
            var visual = w.Component?.visual;
            if (visual is null) continue;
            var scaleY = MathF.Max(1e-4f, w.Component!.Transform.LossyScale.Y);
            visual.Transform.LocalPosition = new Vector3(0, -(w.Distance - w.Radius) / scaleY, 0);
            var steer = w.Steer ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steerAngle * MathF.PI / 180f) : Quaternion.Identity;
            visual.Transform.LocalRotation = steer * Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.Spin * MathF.PI / 180f);
        }
    }
}

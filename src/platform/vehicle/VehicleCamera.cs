using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// A camera that follows the active player vehicle (or <see cref="target"/>) from behind, and can be orbited and
/// zoomed: dragging with the right mouse button, the camera actions of the input bindings (or J/L, I/K, +/-),
/// the right stick and the mouse wheel. It moves its own object, which carries the camera; after
/// <see cref="recenterDelay"/> seconds without orbiting it swings back behind the vehicle. Walls between the vehicle
/// and the camera pull it in.
/// </summary>
public class VehicleCamera : Component
{
    public SceneObject? target;
    public float distance = 9f;
    public float minDistance = 4f;
    public float maxDistance = 25f;
    public float height = 1.5f;
    /// <summary>Degrees above the horizon.</summary>
    public float pitch = 18f;
    public float minPitch = 2f;
    public float maxPitch = 70f;
    /// <summary>Degrees per pixel dragged.</summary>
    public float dragSpeed = 0.3f;
    /// <summary>Degrees per second with keys or stick.</summary>
    public float orbitSpeed = 90f;
    public float zoomSpeed = 2f;
    /// <summary>How quickly the camera catches up (per second).</summary>
    public float followSharpness = 6f;
    public float recenterDelay = 2.5f;
    /// <summary>How far in front of a wall behind the vehicle the camera stops.</summary>
    public float wallClearance = 0.3f;
    /// <summary>Further than this from where it should be, the camera jumps there instead of gliding.</summary>
    public float snapDistance = 30f;

    private float _yawOffset;
    private float _idle;
    private float _yaw;
    private bool _placed;

    /// <summary>The yaw added to the vehicle's heading by orbiting, degrees.</summary>
    public float YawOffset => _yawOffset;

    public void Orbit(float yawDegrees, float pitchDegrees)
    {
        _yawOffset = WrapSigned(_yawOffset + yawDegrees);
        pitch = Math.Clamp(pitch + pitchDegrees, minPitch, maxPitch);
        _idle = 0f;
    }

    public void Zoom(float metres) => distance = Math.Clamp(distance - metres, minDistance, maxDistance);

    private SceneObject? Target => target ?? ActivePlayerVehicle.Of(World).Current?.Object;

    protected internal override void OnLateFrame()
    {
        var t = Target;
        if (t is null) return;
        var dt = Clock.RealDeltaTime;
        ReadControls(dt);

        var fwd = t.Transform.Forward;
        var heading = MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI;
        _idle += dt;
        if (_idle > recenterDelay) _yawOffset *= MathF.Max(0f, 1f - dt * 2f);
        var desiredYaw = heading + _yawOffset;
        var k = _placed ? 1f - MathF.Exp(-followSharpness * dt) : 1f;
        _yaw += WrapSigned(desiredYaw - _yaw) * k;

        var yawRad = _yaw * MathF.PI / 180f;
        var pitchRad = pitch * MathF.PI / 180f;
        var back = new Vector3(-MathF.Sin(yawRad) * MathF.Cos(pitchRad), MathF.Sin(pitchRad), -MathF.Cos(yawRad) * MathF.Cos(pitchRad));
        var focus = t.Transform.Position + new Vector3(0, height, 0);
        var reach = distance;
        // Pulled in front of walls and ground between the vehicle and the camera.
        var physics = World.GetSystem<IPhysicsWorld>();
        if (physics is not null && physics.Raycast(focus, back, distance, out var hit,
                new RaycastOptions { IgnoreBody = t.GetComponentInParent<Rigidbody>() ?? t.GetComponent<Rigidbody>() }))
            reach = MathF.Max(0.5f, hit.Distance - wallClearance);
        var desired = focus + back * reach;
        // A vehicle that jumped (to a spawn point) is not chased across the level.
        if (_placed && Vector3.Distance(Transform.Position, desired) > snapDistance) _placed = false;
        Transform.Position = _placed ? Vector3.Lerp(Transform.Position, desired, k) : desired;
        _placed = true;
        Transform.LookAt(focus);
    }

    private void ReadControls(float dt)
    {
        var input = World.Input;
        float yaw = 0, up = 0, zoom = 0;
        if (input.GetPointer(PointerButton.Right))
        {
            var d = input.PointerDelta;
            yaw += d.X * dragSpeed;
            up += d.Y * dragSpeed;
        }
        var bindings = Bindings;
        yaw += bindings.GetAction(DefaultBindings.CameraYaw) * orbitSpeed * dt;
        up += bindings.GetAction(DefaultBindings.CameraPitch) * orbitSpeed * dt;
        zoom += bindings.GetAction(DefaultBindings.CameraZoom) * zoomSpeed * 4f * dt;
        zoom += input.Scroll * zoomSpeed;
        if (yaw != 0 || up != 0) Orbit(yaw, up);
        if (zoom != 0) Zoom(zoom);
    }

    private static float WrapSigned(float degrees)
    {
        var a = degrees % 360f;
        if (a > 180f) a -= 360f;
        if (a < -180f) a += 360f;
        return a;
    }
}

using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// A camera that follows the active player vehicle (or <see cref="target"/>) from behind, looking at its working
/// tool (<see cref="focus"/>, with <see cref="focusShare"/>), and can be orbited and zoomed: dragging with the right
/// mouse button, the camera actions of the input bindings (or J/L, I/K, +/-), the right stick and the mouse wheel.
/// Orbiting turns at a steady <see cref="orbitSpeed"/>; after <see cref="recenterDelay"/> seconds without orbiting it
/// swings back at the same speed. The view action (C, the pad's Back) goes through the <see cref="Views"/> — the
/// machine's own framing, from the side, from above — and back to the first, each time level with the machine again.
/// It moves its own object, which carries the camera. Walls between the vehicle and the camera pull it in.
/// </summary>
public class VehicleCamera : Component
{
    public SceneObject? target;
    /// <summary>The machine's working tool (the drill, the hook, the bucket); none looks at the vehicle.</summary>
    public SceneObject? focus;
    /// <summary>Where between the vehicle (0) and its tool (1) the camera looks.</summary>
    public float focusShare = 0.5f;
    /// <summary>Degrees the machine's own view is turned from straight behind, as orbiting turns it (positive: the camera to its left).</summary>
    public float yaw;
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
    /// <summary>Degrees per second with keys or stick, and of the swing back.</summary>
    public float orbitSpeed = 60f;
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
    private Vector3 _focus;
    private float _reach;
    private int _view;
    private View _first;

    /// <summary>The yaw added to the vehicle's heading by orbiting, degrees.</summary>
    public float YawOffset => _yawOffset;

    /// <summary>One way of looking at the machine: turned from behind, above the horizon, how far, and how much at the tool.</summary>
    public readonly record struct View(string Name, float Yaw, float Pitch, float Distance, float FocusShare);

    /// <summary>The views the view action goes through: the machine's own (as set last), from its side, from above.</summary>
    public IReadOnlyList<View> Views => [_first, new("side", _first.Yaw + 90f, 12f, _first.Distance * 0.8f, 1f), new("above", _first.Yaw, 62f, _first.Distance * 1.15f, 1f)];

    /// <summary>Which of <see cref="Views"/> is on; 0 is the machine's own.</summary>
    public int ViewIndex => _view;

    /// <summary>Makes the current settings the machine's own view and goes back to it, level with the machine.</summary>
    public void SetDefaultView()
    {
        _first = new View("machine", yaw, pitch, distance, focusShare);
        _view = 0;
        _yawOffset = 0f;
    }

    /// <summary>The next view, and after the last the machine's own again; orbiting and zoom start afresh.</summary>
    public void NextView()
    {
        var views = Views;
        _view = (_view + 1) % views.Count;
        var v = views[_view];
        yaw = v.Yaw;
        pitch = Math.Clamp(v.Pitch, minPitch, maxPitch);
        distance = Math.Clamp(v.Distance, minDistance, maxDistance);
        focusShare = v.FocusShare;
        _yawOffset = 0f;
        _idle = 0f;
    }

    // Field values from the scene, or set before the first frame, make the machine's own view.
    protected internal override void OnFirstFrame() => SetDefaultView();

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
        // The swing back is as steady as the orbit, and ends level with the machine.
        if (_idle > recenterDelay) _yawOffset -= Math.Clamp(_yawOffset, -orbitSpeed * dt, orbitSpeed * dt);
        var k = _placed ? 1f - MathF.Exp(-followSharpness * dt) : 1f;
        // Only the machine's turning is smoothed; the player's orbit turns the camera at once, so it stops when let go.
        _yaw += WrapSigned(heading + yaw - _yaw) * k;

        var yawRad = (_yaw + _yawOffset) * MathF.PI / 180f;
        var pitchRad = pitch * MathF.PI / 180f;
        var back = new Vector3(-MathF.Sin(yawRad) * MathF.Cos(pitchRad), MathF.Sin(pitchRad), -MathF.Cos(yawRad) * MathF.Cos(pitchRad));
        var machine = t.Transform.Position + new Vector3(0, height, 0);
        var focus = this.focus is { IsDestroyed: false } tool ? Vector3.Lerp(machine, tool.Transform.Position, Math.Clamp(focusShare, 0f, 1f)) : machine;
        // A vehicle that jumped (to a spawn point) is not chased across the level.
        if (_placed && Vector3.Distance(_focus, focus) > snapDistance) _placed = false;
        // The point looked at and the distance glide after the machine; the direction follows the orbit at once.
        _focus = _placed ? Vector3.Lerp(_focus, focus, k) : focus;
        var reach = distance;
        // Pulled in front of walls and ground between the vehicle and the camera, at once.
        var physics = World.GetSystem<IPhysicsWorld>();
        if (physics is not null && physics.Raycast(_focus, back, distance, out var hit,
                new RaycastOptions { IgnoreBody = t.GetComponentInParent<Rigidbody>() ?? t.GetComponent<Rigidbody>() }))
            reach = MathF.Max(0.5f, hit.Distance - wallClearance);
        _reach = _placed && reach > _reach ? float.Lerp(_reach, reach, k) : reach;
        _placed = true;
        Transform.Position = _focus + back * _reach;
        Transform.LookAt(_focus);
    }

    private void ReadControls(float dt)
    {
        var input = World.Input;
        float turn = 0, up = 0, zoom = 0;
        if (input.GetPointer(PointerButton.Right))
        {
            var d = input.PointerDelta;
            turn += d.X * dragSpeed;
            up += d.Y * dragSpeed;
        }
        var bindings = Bindings;
        turn += bindings.GetAction(DefaultBindings.CameraYaw) * orbitSpeed * dt;
        up += bindings.GetAction(DefaultBindings.CameraPitch) * orbitSpeed * dt;
        zoom += bindings.GetAction(DefaultBindings.CameraZoom) * zoomSpeed * 4f * dt;
        zoom += input.Scroll * zoomSpeed;
        // The player's sensitivity scales every way of turning alike; an inverted axis turns the other way round.
        if (GetService<PlayerSettings>() is { } settings)
        {
            turn *= settings.CameraSensitivity * (settings.InvertCameraX ? -1f : 1f);
            up *= settings.CameraSensitivity * (settings.InvertCameraY ? -1f : 1f);
        }
        if (turn != 0 || up != 0) Orbit(turn, up);
        if (zoom != 0) Zoom(zoom);
        if (bindings.GetActionDown(DefaultBindings.CameraNext)) NextView();
    }

    private static float WrapSigned(float degrees)
    {
        var a = degrees % 360f;
        if (a > 180f) a -= 360f;
        if (a < -180f) a += 360f;
        return a;
    }
}

namespace BuildSite.Platform;

/// <summary>
/// A wheel of a <see cref="PlayerVehicle"/>, on a child object at the wheel's centre when the suspension is at rest.
/// The wheel's own object is where its ray starts; <see cref="visual"/> (optional) is turned and moved to show steering,
/// rolling and the spring.
/// </summary>
public class VehicleWheel : Component
{
    public float radius = 0.4f;
    public bool steer;
    public bool drive = true;
    public SceneObject? visual;

    /// <summary>Set by the vehicle each step.</summary>
    public bool IsGrounded { get; internal set; }
    public float Compression { get; internal set; }
    public SceneObject? GroundObject { get; internal set; }
}

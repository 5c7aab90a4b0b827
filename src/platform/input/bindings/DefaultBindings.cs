namespace BuildSite.Platform;

/// <summary>
/// The controls the game starts with when the player has not changed them. Driving: W/S and the up/down arrows
/// (or the triggers and the left stick), steering A/D and left/right; machines: Q/E turn, R/F raise and lower,
/// Z/X pull in and reach out, G works the tool; the camera on I/J/K/L and the right stick, C changes the view;
/// Escape or P pauses.
/// </summary>
public static class DefaultBindings
{
    public const string Throttle = "Throttle";
    public const string Steer = "Steer";
    public const string Brake = "Brake";
    public const string MachineRotate = "MachineRotate";
    public const string MachineLift = "MachineLift";
    public const string MachineExtend = "MachineExtend";
    public const string MachineAction = "MachineAction";
    public const string CameraYaw = "CameraYaw";
    public const string CameraPitch = "CameraPitch";
    public const string CameraZoom = "CameraZoom";
    public const string CameraNext = "CameraNext";
    public const string Pause = "Pause";

    public static Dictionary<string, ActionBinding> Create() => new(StringComparer.Ordinal)
    {
        [Throttle] = new(keys: [Key.W, Key.Up], negativeKeys: [Key.S, Key.Down],
            axes: [new(GamepadAxis.RightTrigger), new(GamepadAxis.LeftTrigger, Invert: true), new(GamepadAxis.LeftY, Invert: true)]),
        [Steer] = new(keys: [Key.D, Key.Right], negativeKeys: [Key.A, Key.Left], axes: [new(GamepadAxis.LeftX)]),
        [Brake] = new(keys: [Key.Space], buttons: [GamepadButton.East]),
        [MachineRotate] = new(keys: [Key.E], negativeKeys: [Key.Q],
            buttons: [GamepadButton.RightShoulder], negativeButtons: [GamepadButton.LeftShoulder]),
        [MachineLift] = new(keys: [Key.R], negativeKeys: [Key.F],
            buttons: [GamepadButton.DpadUp], negativeButtons: [GamepadButton.DpadDown]),
        [MachineExtend] = new(keys: [Key.X], negativeKeys: [Key.Z],
            buttons: [GamepadButton.DpadRight], negativeButtons: [GamepadButton.DpadLeft]),
        [MachineAction] = new(keys: [Key.G], buttons: [GamepadButton.North]),
        [CameraYaw] = new(keys: [Key.L], negativeKeys: [Key.J], axes: [new(GamepadAxis.RightX)]),
        [CameraPitch] = new(keys: [Key.I], negativeKeys: [Key.K], axes: [new(GamepadAxis.RightY, Invert: true)]),
        [CameraZoom] = new(keys: [Key.Equal, Key.KpAdd], negativeKeys: [Key.Minus, Key.KpSubtract]),
        [CameraNext] = new(keys: [Key.C], buttons: [GamepadButton.Select]),
        [Pause] = new(keys: [Key.Escape, Key.P], buttons: [GamepadButton.Start]),
    };
}

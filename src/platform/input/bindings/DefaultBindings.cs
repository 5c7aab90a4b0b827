namespace BuildSite.Platform;

/// <summary>
/// The controls the game starts with when the player has not changed them. Driving: W/S and the up/down arrows
/// (or the triggers and the left stick), steering A/D and left/right, Space (pad B) the hand brake; machines: Q/E
/// (the bumpers) slew, R/F (the right stick) raise and lower the boom or arm, T/G (d-pad up/down) run the telescope
/// out and in, X/Z (d-pad right/left) raise and lower the hook or bucket, Enter or left Ctrl (pad A) works the
/// tool; the camera on J/L, I/K and the right stick's sideways push, C (pad Back) changes the view; Escape or P
/// (pad Start) pauses.
/// </summary>
public static class DefaultBindings
{
    public const string Throttle = "Throttle";
    public const string Steer = "Steer";
    public const string Brake = "Brake";
    public const string MachineRotate = "MachineRotate";
    public const string MachineLift = "MachineLift";
    public const string MachineExtend = "MachineExtend";
    public const string MachineHook = "MachineHook";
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
        [MachineLift] = new(keys: [Key.R], negativeKeys: [Key.F], axes: [new(GamepadAxis.RightY, Invert: true)]),
        [MachineExtend] = new(keys: [Key.T], negativeKeys: [Key.G],
            buttons: [GamepadButton.DpadUp], negativeButtons: [GamepadButton.DpadDown]),
        [MachineHook] = new(keys: [Key.X], negativeKeys: [Key.Z],
            buttons: [GamepadButton.DpadRight], negativeButtons: [GamepadButton.DpadLeft]),
        [MachineAction] = new(keys: [Key.Enter, Key.LeftControl], buttons: [GamepadButton.South]),
        [CameraYaw] = new(keys: [Key.L], negativeKeys: [Key.J], axes: [new(GamepadAxis.RightX)]),
        // The right stick's up and down work the boom; the camera's pitch stays on the keys and the mouse.
        [CameraPitch] = new(keys: [Key.I], negativeKeys: [Key.K]),
        [CameraZoom] = new(keys: [Key.Equal, Key.KpAdd], negativeKeys: [Key.Minus, Key.KpSubtract]),
        [CameraNext] = new(keys: [Key.C], buttons: [GamepadButton.Select]),
        [Pause] = new(keys: [Key.Escape, Key.P], buttons: [GamepadButton.Start]),
    };
}

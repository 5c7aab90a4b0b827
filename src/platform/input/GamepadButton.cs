namespace BuildSite.Platform;

/// <summary>Buttons of a standard pad, by position (south is A on one maker's pad, cross on another's).</summary>
public enum GamepadButton
{
    South, East, West, North,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder,
    Select, Start, Guide,
    LeftStick, RightStick,
}

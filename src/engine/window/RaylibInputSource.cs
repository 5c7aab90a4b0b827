using System.Text;
using BuildSite.Platform;
using Raylib_cs;
using PAxis = BuildSite.Platform.GamepadAxis;
using PButton = BuildSite.Platform.GamepadButton;

namespace BuildSite.Engine.Window;

/// <summary>The window's keyboard, mouse and first gamepad, read once per frame into the input state.</summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly int[] KeyCodes = Enum.GetValues<Key>().Where(k => k != Key.None).Select(k => (int)k).Distinct().ToArray();

    // Raylib's pad buttons in our order (south, east, west, north, pad up/down/left/right, shoulders, select, start, guide, sticks).
    private static readonly int[] PadButtons = [7, 6, 8, 5, 1, 3, 4, 2, 9, 11, 13, 15, 14, 16, 17];

    private readonly StringBuilder _typed = new();

    public void Poll(InputState state)
    {
        foreach (var k in KeyCodes) state.Keys[k] = Raylib.IsKeyDown((KeyboardKey)k);
        // A key pressed and let go between two polls (a quick tap while a frame takes long) is down for this frame,
        // so the tap is not lost: Enter on a focused button works the first time.
        int pressed;
        while ((pressed = Raylib.GetKeyPressed()) != 0)
            if ((uint)pressed < (uint)state.Keys.Length) state.Keys[pressed] = true;

        state.PointerPosition = Raylib.GetMousePosition();
        state.PointerButtons[(int)PointerButton.Left] = Raylib.IsMouseButtonDown(MouseButton.Left);
        state.PointerButtons[(int)PointerButton.Right] = Raylib.IsMouseButtonDown(MouseButton.Right);
        state.PointerButtons[(int)PointerButton.Middle] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        state.Scroll += Raylib.GetMouseWheelMove();

        var pad = Raylib.IsGamepadAvailable(0);
        state.GamepadConnected = pad;
        for (var i = 0; i < state.GamepadButtons.Length && i < PadButtons.Length; i++)
            state.GamepadButtons[i] = pad && Raylib.IsGamepadButtonDown(0, (Raylib_cs.GamepadButton)PadButtons[i]);
        if (pad)
        {
            state.GamepadAxes[(int)PAxis.LeftX] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX);
            state.GamepadAxes[(int)PAxis.LeftY] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY);
            state.GamepadAxes[(int)PAxis.RightX] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX);
            state.GamepadAxes[(int)PAxis.RightY] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY);
            // Raylib reports triggers from -1 (released) to 1 (pressed).
            state.GamepadAxes[(int)PAxis.LeftTrigger] = (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) / 2f;
            state.GamepadAxes[(int)PAxis.RightTrigger] = (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) / 2f;
        }
        else Array.Clear(state.GamepadAxes);

        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
            if (ch is > 0 and <= 0x10FFFF && ch is not (>= 0xD800 and <= 0xDFFF)) _typed.Append(char.ConvertFromUtf32(ch));
        if (_typed.Length > 0)
        {
            state.TypedText += _typed.ToString();
            _typed.Clear();
        }
    }
}

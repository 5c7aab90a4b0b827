using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// Input driven by code: tests and the headless runner press keys and move the pointer; the state is
/// handed to the world at the start of the next frame.
/// </summary>
public sealed class SimulatedInput : IInputSource
{
    private readonly InputState _state = new();
    private readonly HashSet<Key> _tapKeys = new();
    private bool _tapPointer;

    public void Press(Key key) => _state.Keys[(int)key] = true;
    public void Release(Key key) => _state.Keys[(int)key] = false;

    /// <summary>Down for the next frame only, up the frame after.</summary>
    public void Tap(Key key)
    {
        Press(key);
        _tapKeys.Add(key);
    }

    public void MovePointer(Vector2 position) => _state.PointerPosition = position;
    public void MovePointer(float x, float y) => MovePointer(new Vector2(x, y));

    public void PointerDown(PointerButton b = PointerButton.Left) => _state.PointerButtons[(int)b] = true;
    public void PointerUp(PointerButton b = PointerButton.Left) => _state.PointerButtons[(int)b] = false;

    /// <summary>Moves there and presses for the next frame, released the frame after.</summary>
    public void Click(float x, float y)
    {
        MovePointer(x, y);
        PointerDown();
        _tapPointer = true;
    }

    public void Scroll(float amount) => _state.Scroll += amount;
    public void Type(string text) => _state.TypedText += text;

    public void SetButton(GamepadButton b, bool down)
    {
        _state.GamepadConnected = true;
        _state.GamepadButtons[(int)b] = down;
    }

    public void SetAxis(GamepadAxis a, float value)
    {
        _state.GamepadConnected = true;
        _state.GamepadAxes[(int)a] = Math.Clamp(value, -1f, 1f);
    }

    public void Poll(InputState state)
    {
        _state.CopyTo(state);
        _state.Scroll = 0;
        _state.TypedText = "";
        foreach (var k in _tapKeys) _state.Keys[(int)k] = false;
        _tapKeys.Clear();
        if (_tapPointer)
        {
            _state.PointerButtons[(int)PointerButton.Left] = false;
            _tapPointer = false;
        }
    }
}

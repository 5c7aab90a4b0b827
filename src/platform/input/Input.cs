using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// This frame's keyboard, pointer and gamepad: held, pressed this frame and released this frame.
/// The sources (the window, simulated input) are polled at the start of each frame.
/// </summary>
public sealed class Input
{
    private InputState _now = new();
    private InputState _before = new();
    private readonly List<IInputSource> _sources = new();

    /// <summary>
    /// Raised once a frame after every source was polled, with what this frame's input is; a recording of a run
    /// keeps exactly this. Handlers must not keep the state: it is reused next frame.
    /// </summary>
    public event Action<InputState>? Polled;

    public void AddSource(IInputSource source) => _sources.Add(source);
    public void RemoveSource(IInputSource source) => _sources.Remove(source);

    internal void BeginFrame()
    {
        (_before, _now) = (_now, _before);
        _before.CopyTo(_now);
        _now.Scroll = 0;
        _now.TypedText = "";
        foreach (var s in _sources) s.Poll(_now);
        Polled?.Invoke(_now);
    }

    public bool GetKey(Key key) => In(key) && _now.Keys[(int)key];
    public bool GetKeyDown(Key key) => In(key) && _now.Keys[(int)key] && !_before.Keys[(int)key];
    public bool GetKeyUp(Key key) => In(key) && !_now.Keys[(int)key] && _before.Keys[(int)key];

    public bool AnyKeyDown
    {
        get
        {
            for (var i = 0; i < InputState.KeyCount; i++)
                if (_now.Keys[i] && !_before.Keys[i]) return true;
            return false;
        }
    }

    public Vector2 PointerPosition => _now.PointerPosition;
    public Vector2 PointerDelta => _now.PointerPosition - _before.PointerPosition;
    public float Scroll => _now.Scroll;
    public string TypedText => _now.TypedText;

    public bool GetPointer(PointerButton b = PointerButton.Left) => _now.PointerButtons[(int)b];
    public bool GetPointerDown(PointerButton b = PointerButton.Left) => _now.PointerButtons[(int)b] && !_before.PointerButtons[(int)b];
    public bool GetPointerUp(PointerButton b = PointerButton.Left) => !_now.PointerButtons[(int)b] && _before.PointerButtons[(int)b];

    public bool GamepadConnected => _now.GamepadConnected;
    public bool GetButton(GamepadButton b) => _now.GamepadButtons[(int)b];
    public bool GetButtonDown(GamepadButton b) => _now.GamepadButtons[(int)b] && !_before.GamepadButtons[(int)b];
    public bool GetButtonUp(GamepadButton b) => !_now.GamepadButtons[(int)b] && _before.GamepadButtons[(int)b];
    public float GetAxis(GamepadAxis a) => _now.GamepadAxes[(int)a];

    private static bool In(Key key) => (uint)key < InputState.KeyCount;
}

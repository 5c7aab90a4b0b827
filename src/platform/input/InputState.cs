using System.Numerics;

namespace BuildSite.Platform;

/// <summary>What the devices report for one frame; written by an <see cref="IInputSource"/>.</summary>
public sealed class InputState
{
    public const int KeyCount = 512;

    public readonly bool[] Keys = new bool[KeyCount];
    public readonly bool[] PointerButtons = new bool[3];
    public readonly bool[] GamepadButtons = new bool[Enum.GetValues<GamepadButton>().Length];
    public readonly float[] GamepadAxes = new float[Enum.GetValues<GamepadAxis>().Length];

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public Vector2 PointerPosition;
    public float Scroll;
    public bool GamepadConnected;

    /// <summary>Text typed this frame.</summary>
    public string TypedText = "";

    public void CopyTo(InputState other)
    {
        Array.Copy(Keys, other.Keys, KeyCount);
        Array.Copy(PointerButtons, other.PointerButtons, PointerButtons.Length);
        Array.Copy(GamepadButtons, other.GamepadButtons, GamepadButtons.Length);
        Array.Copy(GamepadAxes, other.GamepadAxes, GamepadAxes.Length);
        other.PointerPosition = PointerPosition;
        other.Scroll = Scroll;
        other.GamepadConnected = GamepadConnected;
        other.TypedText = TypedText;
    }
}

using System.Numerics;

namespace BuildSite.Engine.Replay;

/// <summary>What changed in one frame of a recorded run: input that differs from the frame before, and the frame's own values.</summary>
public sealed class ReplayFrame
{
    public ReplayFrame(long frame) => Frame = frame;

    public long Frame { get; private set; }
    /// <summary>The line of the recording it was read from, counted from 1 (0 for a frame being recorded).</summary>
    public int Line;
    /// <summary>The real seconds the frame ran, when they changed from the frame before.</summary>
    public float? DeltaTime;
    /// <summary>The labels of the work from other threads the frame ran at its start, in order (see <see cref="BuildSite.Platform.MainThreadQueue"/>).</summary>
    public readonly List<string> Ran = new();
    public readonly List<(int Key, bool Down)> Keys = new();
    public readonly List<(int Button, bool Down)> PointerButtons = new();
    public readonly List<(int Button, bool Down)> PadButtons = new();
    public readonly List<(int Axis, float Value)> Axes = new();
    public Vector2? Pointer;
    public bool? PadConnected;
    public float Scroll;
    public string Typed = "";
    /// <summary>The window took (true) or lost the focus before the frame.</summary>
    public bool? Focus;
    /// <summary>The app went to the background (true: the window was minimised) or came back before the frame.</summary>
    public bool? Paused;
    /// <summary>The player's full-screen setting as it stood at the frame, when it changed (the window's F11 sets it between frames).</summary>
    public bool? FullScreen;
    /// <summary>The screen the frame was laid out on, when it changed: its pixels, its scale factor and whether it filled the monitor.</summary>
    public RecordedScreen? Screen;

    /// <summary>Empties this frame to be filled again for <paramref name="frame"/> (the recorder keeps one).</summary>
    public void Clear(long frame)
    {
        Frame = frame;
        DeltaTime = null;
        Ran.Clear();
        Keys.Clear();
        PointerButtons.Clear();
        PadButtons.Clear();
        Axes.Clear();
        Pointer = null;
        PadConnected = null;
        Scroll = 0;
        Typed = "";
        Focus = null;
        Paused = null;
        FullScreen = null;
        Screen = null;
    }

    public bool IsEmpty => DeltaTime is null && Ran.Count == 0 && Keys.Count == 0 && PointerButtons.Count == 0 && PadButtons.Count == 0 &&
        Axes.Count == 0 && Pointer is null && PadConnected is null && Scroll == 0 && Typed.Length == 0 &&
        Focus is null && Paused is null && FullScreen is null && Screen is null;
}

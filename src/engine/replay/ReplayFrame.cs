using System.Numerics;

namespace BuildSite.Engine.Replay;

/// <summary>What changed in one frame of a recorded run: input that differs from the frame before, and the frame's own values.</summary>
public sealed class ReplayFrame
{
    public ReplayFrame(long frame) => Frame = frame;

    public long Frame { get; private set; }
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
    }

    public bool IsEmpty => DeltaTime is null && Ran.Count == 0 && Keys.Count == 0 && PointerButtons.Count == 0 && PadButtons.Count == 0 &&
        Axes.Count == 0 && Pointer is null && PadConnected is null && Scroll == 0 && Typed.Length == 0;
}

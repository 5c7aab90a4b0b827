using System.Diagnostics;

namespace BuildSite.Platform;

/// <summary>
/// What the last frame cost, phase by phase (input and first frames, physics, the components' updates with their
/// routines and delayed calls, UI, render, the end of the frame), and the bytes it allocated on the main thread.
/// Taken every frame from a handful of timestamps, so reading it costs the frame nothing.
/// </summary>
public sealed class FrameTimings
{
    private long _start, _input, _physics, _update, _ui, _render;
    private long _allocatedAtStart;

    public double InputMs { get; private set; }
    public double PhysicsMs { get; private set; }
    public double UpdateMs { get; private set; }
    public double UiMs { get; private set; }
    public double RenderMs { get; private set; }
    public double EndMs { get; private set; }

    /// <summary>The whole frame, from its first phase to its last.</summary>
    public double TotalMs { get; private set; }

    public long AllocatedBytes { get; private set; }

    /// <summary>Frames measured so far.</summary>
    public long Frames { get; private set; }

    internal void Begin()
    {
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        _start = Stopwatch.GetTimestamp();
    }

    internal void InputDone() => _input = Stopwatch.GetTimestamp();
    internal void PhysicsDone() => _physics = Stopwatch.GetTimestamp();
    internal void UpdateDone() => _update = Stopwatch.GetTimestamp();
    internal void UiDone() => _ui = Stopwatch.GetTimestamp();
    internal void RenderDone() => _render = Stopwatch.GetTimestamp();

    internal void End()
    {
        var end = Stopwatch.GetTimestamp();
        AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
        InputMs = Ms(_start, _input);
        PhysicsMs = Ms(_input, _physics);
        UpdateMs = Ms(_physics, _update);
        UiMs = Ms(_update, _ui);
        RenderMs = Ms(_ui, _render);
        EndMs = Ms(_render, end);
        TotalMs = Ms(_start, end);
        Frames++;
    }

    private static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;
}

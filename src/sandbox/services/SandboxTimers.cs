using BuildSite.Platform;

namespace BuildSite.Sandbox.Services;

/// <summary>
/// The latency of the sandbox services that answer on the main thread: an answer is due after some seconds of
/// real time (the world clock's, so tests that drive the clock by hand see the same order every run). Due
/// answers run at the start of a frame, in the order they fell due.
/// </summary>
public sealed class SandboxTimers : IWorldSystem, IDueTimes
{
    private readonly List<(double Due, long Seq, Action Action)> _pending = new();
    private readonly World _world;
    private long _seq;

    public SandboxTimers(World world) => _world = world;

    public int Order => -100;

    public int Pending => _pending.Count;

    /// <summary>Runs <paramref name="action"/> on the main thread once <paramref name="seconds"/> of real time have passed (at the earliest the next frame).</summary>
    public void After(double seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var due = _world.Clock.RealTime + Math.Max(0, seconds);
        _pending.Add((due, _seq++, action));
    }

    public double NextDue(World world)
    {
        var due = double.PositiveInfinity;
        foreach (var p in _pending) due = Math.Min(due, p.Due);
        return due;
    }

    public void OnInput(World world)
    {
        if (_pending.Count == 0) return;
        var now = world.Clock.RealTime + 1e-9;
        // Most frames nothing is due yet: look before building the list.
        if (!AnyDue(now)) return;
        var due = Due(now);
        foreach (var d in due) _pending.Remove(d);
        foreach (var d in due)
        {
            try { d.Action(); }
            catch (Exception e) { Log.Error("sandbox service answer failed: " + e); }
        }
    }

    // Apart from OnInput so that its lambda's capture is not allocated on frames with nothing due.
    private List<(double Due, long Seq, Action Action)> Due(double now) =>
        _pending.Where(p => p.Due <= now).OrderBy(p => p.Due).ThenBy(p => p.Seq).ToList();

    private bool AnyDue(double now)
    {
        foreach (var p in _pending)
            if (p.Due <= now) return true;
        return false;
    }
}

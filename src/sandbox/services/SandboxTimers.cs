using BuildSite.Platform;

namespace BuildSite.Sandbox.Services;

/// <summary>
/// The latency of the sandbox services that answer on the main thread: an answer is due after some seconds of
/// real time (the world clock's, so tests that drive the clock by hand see the same order every run). Due
/// answers run at the start of a frame, in the order they fell due.
/// </summary>
public sealed class SandboxTimers : IWorldSystem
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

    public void OnInput(World world)
    {
        if (_pending.Count == 0) return;
        var now = world.Clock.RealTime;
        var due = _pending.Where(p => p.Due <= now + 1e-9).OrderBy(p => p.Due).ThenBy(p => p.Seq).ToList();
        if (due.Count == 0) return;
        foreach (var d in due) _pending.Remove(d);
        foreach (var d in due)
        {
            try { d.Action(); }
            catch (Exception e) { Log.Error("sandbox service answer failed: " + e); }
        }
    }
}

namespace BuildSite.Platform;

public sealed partial class World
{
    /// <summary>
    /// The real time at which something of this world is next due: a routine's or a delayed call's wait, or work a
    /// system owes (<see cref="IDueTimes"/>). It is now when something waits frame by frame (a routine waiting a
    /// frame, a condition or a load), a component has its first frame to come, a scene switch or posted work is
    /// waiting, or work on another thread is under way; infinity when nothing is waiting at all. Per-frame updates
    /// are not asked: a runner that moves the clock on by this gives them one long frame.
    /// </summary>
    public double NextDue()
    {
        var now = Clock.RealTime;
        if (_startQueue.Count > 0 || _destroyObjects.Count > 0 || _destroyComponents.Count > 0 || Scenes.SwitchPending
            || MainThread.Pending > 0 || MainThread.InFlight > MainThread.WaitingOnClock) return now;
        var due = Math.Min(Routines.NextDue(), DelayedCalls.NextDue());
        foreach (var s in _systems)
        {
            if (due <= now) return now;
            if (s is IDueTimes owing) due = Math.Min(due, owing.NextDue(this));
        }
        return Math.Max(due, now);
    }

    /// <summary>The real time a wait of game time ending at <paramref name="gameTime"/> falls due at the present time scale.</summary>
    internal double RealTimeOfGameTime(double gameTime) =>
        Clock.TimeScale <= 0 ? double.PositiveInfinity : Clock.RealTime + Math.Max(0, gameTime - Clock.Time) / Clock.TimeScale;
}

namespace BuildSite.Platform;

/// <summary>
/// Handle of a call scheduled by <see cref="Component.CallLater(Action, double, bool)"/> (or by name). It can be
/// stopped, and reset to count its delay again from now, as long as its owner lives.
/// </summary>
public sealed class DelayedCall
{
    private readonly DelayedCallScheduler _scheduler;

    internal DelayedCall(DelayedCallScheduler scheduler, Component owner, string name, Action call, double delay, double interval, bool realTime)
    {
        _scheduler = scheduler;
        Owner = owner;
        Name = name;
        Call = call;
        Delay = delay;
        Interval = interval;
        RealTime = realTime;
    }

    public Component Owner { get; }

    /// <summary>The operation's name (for a call by name) or the action's method name.</summary>
    public string Name { get; }

    /// <summary>Seconds from scheduling (or the last reset) to the first call.</summary>
    public double Delay { get; private set; }

    /// <summary>Seconds between repeats; below 0 for a call that runs once.</summary>
    public double Interval { get; }

    /// <summary>True when the delay runs on real time (ads, UI) rather than game time.</summary>
    public bool RealTime { get; }

    /// <summary>True until it ran (a one-off call), was stopped, or its owner was destroyed.</summary>
    public bool IsPending => !Cancelled && !Owner.IsDestroyed;

    internal Action Call { get; }
    internal double Due;
    internal bool Cancelled;
    internal bool Queued;

    /// <summary>Drops the call; nothing runs from then on.</summary>
    public void Stop() => _scheduler.Cancel(this);

    /// <summary>Counts the same delay again from now; a call that already ran or was stopped is scheduled again.</summary>
    public void Reset() => Reset(Delay);

    /// <summary>Counts <paramref name="delay"/> seconds from now before the next call.</summary>
    public void Reset(double delay)
    {
        if (double.IsNaN(delay)) throw new ArgumentOutOfRangeException(nameof(delay));
        Delay = Math.Max(0, delay);
        _scheduler.Reschedule(this);
    }

    public override string ToString() => $"{Owner.GetType().Name}.{Name} in {Delay} s";
}

namespace BuildSite.Platform;

/// <summary>
/// Wall-clock time that follows the world's real-time clock from a fixed start, registered as the world's
/// <see cref="TimeProvider"/> service. Cool-downs and expiry times read through it then repeat exactly when a run is
/// played back or simulated faster than real time; in the window the real-time clock keeps pace with the wall.
/// <para>
/// Made for a world (<see cref="WorldClockTime(World, DateTimeOffset)"/>), its timers run on that clock too: a
/// <c>Task.Delay(t, time)</c> ends in the first frame whose real time has passed the due time, so the frame a delayed
/// result lands in follows the frames rather than the wall; the callback then runs on a pool thread, as a wall
/// timer's would. While a one-off timer waits, the world's <see cref="MainThreadQueue"/> knows the work behind it
/// can't come back before frames pass (<see cref="MainThreadQueue.WaitingOnClock"/>). Made for a clock alone, the
/// timers are the wall's.
/// </para>
/// </summary>
public sealed class WorldClockTime : TimeProvider
{
    private readonly Clock _clock;
    private readonly MainThreadQueue? _queue;
    private readonly List<ClockTimer> _timers = new();
    private readonly List<ClockTimer> _firing = new();

    public WorldClockTime(Clock clock, DateTimeOffset start)
    {
        _clock = clock;
        Start = start.ToUniversalTime();
    }

    /// <summary>Time of <paramref name="world"/>'s clock, whose timers the world's frames run.</summary>
    public WorldClockTime(World world, DateTimeOffset start) : this(world.Clock, start)
    {
        _queue = world.MainThread;
        world.AddSystem(new TimerTurn(this));
    }

    public DateTimeOffset Start { get; }

    public override DateTimeOffset GetUtcNow() => Start + TimeSpan.FromSeconds(_clock.RealTime);

    /// <summary>Timers waiting for the clock.</summary>
    public int PendingTimers
    {
        get { lock (_timers) return _timers.Count; }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        if (_queue is null) return base.CreateTimer(callback, state, dueTime, period);
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new ClockTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    // Called under the lock. A one-off timer counts as work waiting on the clock while it is scheduled.
    private void Schedule(ClockTimer timer, TimeSpan due, TimeSpan period)
    {
        Unschedule(timer);
        if (due == Timeout.InfiniteTimeSpan) return;
        timer.Due = _clock.RealTime + Math.Max(0, due.TotalSeconds);
        timer.Period = period;
        timer.OneOff = period == Timeout.InfiniteTimeSpan || period == TimeSpan.Zero;
        _timers.Add(timer);
        if (timer.OneOff) _queue!.BeginClockWait();
    }

    private void Unschedule(ClockTimer timer)
    {
        if (!_timers.Remove(timer)) return;
        if (timer.OneOff) _queue!.EndClockWait();
    }

    /// <summary>At the start of each frame: the timers now due fire, in the order they fall due.</summary>
    private void RunDue()
    {
        var now = _clock.RealTime;
        var slack = Clock.DueSlack(now);
        lock (_timers)
        {
            if (_timers.Count == 0) return;
            for (var i = 0; i < _timers.Count; i++)
                if (_timers[i].Due <= now + slack) _firing.Add(_timers[i]);
            if (_firing.Count == 0) return;
            _firing.Sort(static (a, b) => a.Due.CompareTo(b.Due));
            foreach (var t in _firing)
            {
                var oneOff = t.OneOff;
                Unschedule(t);
                if (!oneOff) Schedule(t, t.Period, t.Period);
                // The callback runs where a wall timer's would; the work it continues is under way from here, so a
                // recorded frame waits for it again.
                ThreadPool.UnsafeQueueUserWorkItem(static t => t.Fire(), t, preferLocal: false);
            }
            _firing.Clear();
        }
    }

    private sealed class ClockTimer(WorldClockTime owner, TimerCallback callback, object? state) : ITimer
    {
        public double Due;
        public TimeSpan Period;
        public bool OneOff;
        private bool _disposed;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner._timers)
            {
                if (_disposed) return false;
                owner.Schedule(this, dueTime, period);
                return true;
            }
        }

        public void Fire()
        {
            try { callback(state); }
            catch (Exception e) { Log.Error("clock timer callback failed: " + e); }
        }

        public void Dispose()
        {
            lock (owner._timers)
            {
                _disposed = true;
                owner.Unschedule(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }

    private double NextDue()
    {
        lock (_timers)
        {
            var due = double.PositiveInfinity;
            foreach (var t in _timers) due = Math.Min(due, t.Due);
            return due;
        }
    }

    private sealed class TimerTurn(WorldClockTime owner) : IWorldSystem, IDueTimes
    {
        public double NextDue(World world) => owner.NextDue();

        // Before the sandbox services' own answers (-100), so a result a timer started is as early as it can be.
        public int Order => -200;

        public void OnInput(World world) => owner.RunDue();
    }
}

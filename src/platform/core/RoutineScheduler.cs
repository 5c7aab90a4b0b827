/*
 * Steps iterator-based routines, each yielding a Wait that says when or on what to go on. Start
 * lists a routine and has Advance run its first step and record the wait; Resume then asks IsReady
 * about the listed routines and hands the ready ones back to Advance. A routine that ends is only
 * marked done and stays listed until Resume has finished its loop, so stopping one doesn't shift
 * the entries being walked.
 */
namespace BuildSite.Platform;

/// <summary>Resumes timed routines once a frame, after the per-frame updates.</summary>
internal sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();
    private bool _hasDone;

    public RoutineScheduler(World world) => _world = world;

    /// <summary>
    /// Includes routines that have ended since the last sweep in Resume.
    /// </summary>
    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator<Wait> steps, string? name) =>
        Start(new Routine(owner, steps, name ?? Routine.NameOf(steps)));

    /// <summary>Starts a routine made beforehand (see <see cref="Component.PrepareRoutine"/>).</summary>
    public Routine Start(Routine routine)
    {
        // Listed before its first step, so that step can already find or stop its own routine by
        // name.
        routine.Started = true;
        _routines.Add(routine);
        // The first step runs at once, up to its first wait.
        Advance(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (routine.IsDone) return;
        // Marked before Dispose, so a finally block in the iterator that calls Stop again returns
        // at once.
        routine.IsDone = true;
        _hasDone = true;
        try { routine.Steps.Dispose(); } catch (Exception e) { Log.Error($"routine {routine} failed while stopping: {e.Message}"); }
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (!r.IsDone && ReferenceEquals(r.Owner, owner)) Stop(r);
    }

    public void StopByName(Component owner, string name)
    {
        foreach (var r in _routines)
            if (!r.IsDone && ReferenceEquals(r.Owner, owner) && r.Name == name) Stop(r);
    }

    /// <summary>
    /// Matches the owner's own object only; routines on child objects go on.
    /// </summary>
    public void StopAllOn(SceneObject obj)
    {
        foreach (var r in _routines)
            if (!r.IsDone && ReferenceEquals(r.Owner.Object, obj)) Stop(r);
    }

    public bool IsRunning(Component owner, string name)
    {
        foreach (var r in _routines)
            if (!r.IsDone && ReferenceEquals(r.Owner, owner) && r.Name == name) return true;
        return false;
    }

    /// <summary>Resumes every routine whose wait is over. Routines started meanwhile wait for the next frame.</summary>
    public void Resume()
    {
        // Fixed before the loop, since a step may append routines.
        var n = _routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone || !IsReady(r)) continue;
            Advance(r);
        }
        if (_hasDone)
        {
            _routines.RemoveAll(static r => r.IsDone);
            _hasDone = false;
        }
    }

    /// <summary>The real time the first routine is due to go on (see <see cref="World.NextDue"/>).</summary>
    public double NextDue()
    {
        var clock = _world.Clock;
        var due = double.PositiveInfinity;
        foreach (var r in _routines)
        {
            if (r.IsDone) continue;
            switch (r.Current.Kind)
            {
                case WaitKind.GameSeconds:
                    due = Math.Min(due, _world.RealTimeOfGameTime(r.ResumeAt));
                    break;
                case WaitKind.RealSeconds:
                    due = Math.Min(due, r.ResumeAt);
                    break;
                case WaitKind.Routine:
                    if (r.Awaited is null || r.Awaited.IsDone) return clock.RealTime;
                    break;
                default:
                    // Waits for a frame, a condition or a scene load have no known time, so they
                    // ask for a look right away. With nothing listed the result is positive
                    // infinity.
                    return clock.RealTime;
            }
        }
        return due;
    }

    private bool IsReady(Routine r)
    {
        var clock = _world.Clock;
        switch (r.Current.Kind)
        {
            case WaitKind.NextFrame:
                return clock.FrameCount >= r.ReadyFrame;
            case WaitKind.GameSeconds:
                return clock.HasReached(r.ResumeAt);
            case WaitKind.RealSeconds:
                return clock.RealTime >= r.ResumeAt - Clock.DueSlack(clock.RealTime);
            case WaitKind.Until:
                try { return ((Func<bool>)r.Current.Target!)(); }
                catch (Exception e)
                {
                    Log.Error($"routine {r} condition failed: {e}");
                    Stop(r);
                    // False keeps Resume from advancing the routine just stopped.
                    return false;
                }
            case WaitKind.Routine:
                return r.Awaited is null || r.Awaited.IsDone;
            case WaitKind.SceneLoad:
                return ((SceneLoadOperation)r.Current.Target!).IsDone;
            default:
                return true;
        }
    }

    private void Advance(Routine r)
    {
        bool more;
        try { more = r.Steps.MoveNext(); }
        catch (Exception e)
        {
            Log.Error($"routine {r} failed: {e}");
            Stop(r);
            return;
        }
        // Going on would record a wait, or even start a nested routine, for one already stopped.
        if (r.IsDone) return; // it stopped itself
        if (!more)
        {
            r.IsDone = true;
            _hasDone = true;
            return;
        }

        var wait = r.Steps.Current;
        r.Current = wait;
        var clock = _world.Clock;
        switch (wait.Kind)
        {
            case WaitKind.NextFrame:
                // A routine started in frame 10's updates gets 11, so the Resume later in frame 10
                // passes it over.
                r.ReadyFrame = clock.FrameCount + 1;
                break;
            case WaitKind.GameSeconds:
                // Counted from now, not from the last due time: a 1 s wait resumed at 1.02 is next
                // due at 2.02.
                r.ResumeAt = clock.Time + wait.Duration;
                break;
            case WaitKind.RealSeconds:
                r.ResumeAt = clock.RealTime + wait.Duration;
                break;
            case WaitKind.Routine:
                // A bare iterator becomes a routine of the same owner, listed after its waiter.
                // When it ends during Resume the waiter has already been checked, so it goes on a
                // frame later. Being stopped also releases the waiter.
                r.Awaited = wait.Target as Routine ?? Start(r.Owner, (IEnumerator<Wait>)wait.Target!, null);
                break;
        }
    }
}

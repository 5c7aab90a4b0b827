using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace BuildSite.Platform;

/// <summary>Runs actions and a component's own operations by name after a delay, once or repeatedly.</summary>
internal sealed class DelayedCallScheduler
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private readonly World _world;
    private readonly List<DelayedCall> _entries = new();
    private bool _hasCancelled;

    public DelayedCallScheduler(World world) => _world = world;

    public int Count => _entries.Count;

    /// <summary>An operation can be called by name when it is an instance method of the component with no parameters.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptTypes.Justification)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptTypes.Justification)]
    [UnconditionalSuppressMessage("Trimming", "IL2080", Justification = KeptTypes.Justification)]
    public static MethodInfo? FindOperation(Type type, string name) =>
        Methods.GetOrAdd((type, name), static key =>
        {
            for (var t = key.Item1; t is not null && t != typeof(object); t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m is not null) return m;
            }
            return null;
        });

    public DelayedCall Schedule(Component owner, string name, double delay, double interval)
    {
        ArgumentNullException.ThrowIfNull(name);
        var method = FindOperation(owner.GetType(), name)
            ?? throw new ArgumentException($"{owner.GetType().Name} has no operation \"{name}\" without parameters to call later", nameof(name));
        var call = method.ReturnType == typeof(void)
            ? (Action)method.CreateDelegate(typeof(Action), owner)
            : () => method.Invoke(owner, null);
        return Schedule(owner, name, call, delay, interval, realTime: false);
    }

    public DelayedCall Schedule(Component owner, string name, Action call, double delay, double interval, bool realTime)
    {
        if (double.IsNaN(delay)) throw new ArgumentOutOfRangeException(nameof(delay));
        var entry = new DelayedCall(this, owner, name, call, Math.Max(0, delay), interval, realTime);
        entry.Due = Now(entry) + entry.Delay;
        entry.Queued = true;
        _entries.Add(entry);
        return entry;
    }

    private double Now(DelayedCall e) => e.RealTime ? _world.Clock.RealTime : _world.Clock.Time;

    public void Cancel(DelayedCall call)
    {
        if (call.Cancelled) return;
        call.Cancelled = true;
        _hasCancelled = true;
    }

    public void Reschedule(DelayedCall call)
    {
        if (call.Owner.IsDestroyed) return;
        call.Due = Now(call) + call.Delay;
        call.Cancelled = false;
        if (!call.Queued)
        {
            call.Queued = true;
            _entries.Add(call);
        }
    }

    public void Cancel(Component owner, string? name)
    {
        foreach (var e in _entries)
        {
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name))
            {
                e.Cancelled = true;
                _hasCancelled = true;
            }
        }
    }

    public bool IsPending(Component owner, string? name)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name)) return true;
        return false;
    }

    /// <summary>The real time the first call is due (see <see cref="World.NextDue"/>).</summary>
    public double NextDue()
    {
        var due = double.PositiveInfinity;
        foreach (var e in _entries)
        {
            if (e.Cancelled) continue;
            due = Math.Min(due, e.RealTime ? e.Due : _world.RealTimeOfGameTime(e.Due));
        }
        return due;
    }

    /// <summary>Runs the calls that are due. Calls scheduled meanwhile are looked at next frame.</summary>
    public void RunDue()
    {
        var n = _entries.Count;
        for (var i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Cancelled) continue;
            var now = Now(e);
            if (now < e.Due - Clock.DueSlack(now)) continue;
            if (e.Owner.IsDestroyed)
            {
                e.Cancelled = true;
                _hasCancelled = true;
                continue;
            }
            if (e.Interval < 0)
            {
                e.Cancelled = true;
                _hasCancelled = true;
            }
            else
            {
                // A repeating call runs once per frame at most; a long frame does not fire a burst.
                e.Due += Math.Max(e.Interval, 1e-6);
                if (e.Due < now) e.Due = now + e.Interval;
            }
            try { e.Call(); }
            catch (Exception ex) { Log.Error($"{e.Owner.GetType().Name}.{e.Name} failed: {ex.GetBaseException()}"); }
        }
        if (_hasCancelled)
        {
            // A call reset from inside its own run is live again and stays.
            _entries.RemoveAll(static e =>
            {
                if (!e.Cancelled) return false;
                e.Queued = false;
                return true;
            });
            _hasCancelled = false;
        }
    }
}

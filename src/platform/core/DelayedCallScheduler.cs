using System.Collections.Concurrent;
using System.Reflection;

namespace BuildSite.Platform;

/// <summary>Runs a component's own operations by name after a delay in game time, once or repeatedly.</summary>
internal sealed class DelayedCallScheduler
{
    private sealed class Entry
    {
        public required Component Owner;
        public required string Name;
        public required Action Call;
        public double Due;
        public double Interval; // < 0: once
        public bool Cancelled;
    }

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private readonly World _world;
    private readonly List<Entry> _entries = new();
    private bool _hasCancelled;

    public DelayedCallScheduler(World world) => _world = world;

    public int Count => _entries.Count;

    /// <summary>An operation can be called by name when it is an instance method of the component with no parameters.</summary>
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

    public void Schedule(Component owner, string name, double delay, double interval)
    {
        ArgumentNullException.ThrowIfNull(name);
        var method = FindOperation(owner.GetType(), name)
            ?? throw new ArgumentException($"{owner.GetType().Name} has no operation \"{name}\" without parameters to call later", nameof(name));
        if (double.IsNaN(delay)) throw new ArgumentOutOfRangeException(nameof(delay));
        var call = method.ReturnType == typeof(void)
            ? (Action)method.CreateDelegate(typeof(Action), owner)
            : () => method.Invoke(owner, null);
        _entries.Add(new Entry
        {
            Owner = owner,
            Name = name,
            Call = call,
            Due = _world.Clock.Time + Math.Max(0, delay),
            Interval = interval,
        });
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

    /// <summary>Runs the calls that are due. Calls scheduled meanwhile are looked at next frame.</summary>
    public void RunDue()
    {
        var now = _world.Clock.Time;
        var n = _entries.Count;
        for (var i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || now < e.Due - 1e-9) continue;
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
            _entries.RemoveAll(static e => e.Cancelled);
            _hasCancelled = false;
        }
    }
}

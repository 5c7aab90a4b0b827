using System.Collections.Concurrent;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Startup;

/// <summary>
/// A remote-config service whose fetch completes only when the test says, on a worker thread like the real one,
/// with the values and fetch status the test gives.
/// </summary>
internal sealed class ScriptedRemoteConfig : IRemoteConfig
{
    private readonly ConcurrentDictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private volatile Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private readonly List<TaskCompletionSource> _pending = new();

    public int Fetches { get; private set; }
    public int DefaultRegistrations { get; private set; }
    public ConfigInfo Info { get; private set; } = new();
    public IReadOnlyDictionary<string, string> Defaults => _defaults;

    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        DefaultRegistrations++;
        _defaults.Clear();
        foreach (var (k, v) in defaults) _defaults[k] = v switch { bool b => b ? "true" : "false", IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture), _ => v?.ToString() ?? "" };
        return Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        Fetches++;
        Info = Info with { LastFetchStatus = LastFetchStatus.Pending };
        var fetch = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_pending) _pending.Add(fetch);
        return fetch.Task;
    }

    public bool FetchPending { get { lock (_pending) return _pending.Count > 0; } }

    private TaskCompletionSource[] TakePending()
    {
        lock (_pending)
        {
            if (_pending.Count == 0) throw new InvalidOperationException("no fetch in flight");
            var all = _pending.ToArray();
            _pending.Clear();
            return all;
        }
    }

    /// <summary>Ends the fetches in flight with these values, from a worker thread; waits until they have ended.</summary>
    public void CompleteFetch(IReadOnlyDictionary<string, string> values)
    {
        var pending = TakePending();
        Task.Run(() =>
        {
            _fetched = new Dictionary<string, string>(values, StringComparer.Ordinal);
            Info = new ConfigInfo { LastFetchStatus = LastFetchStatus.Success, FetchTime = DateTime.UtcNow };
            foreach (var p in pending) p.SetResult();
        }).Wait();
    }

    /// <summary>Ends the fetches in flight as failed (throttled or an error), from a worker thread.</summary>
    public void FailFetch(FetchFailureReason reason)
    {
        var pending = TakePending();
        Task.Run(() =>
        {
            Info = Info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = reason, ThrottledEndTime = DateTime.UtcNow.AddMinutes(1) };
            foreach (var p in pending) p.SetException(new RemoteConfigFetchException(reason, "scripted failure"));
        }).Wait();
    }

    /// <summary>Puts values in force at once, as if fetched and activated earlier.</summary>
    public void SetActive(IReadOnlyDictionary<string, string> values) => _active = new Dictionary<string, string>(values, StringComparer.Ordinal);

    public Task<bool> ActivateAsync()
    {
        if (_fetched is null) return Task.FromResult(false);
        _active = _fetched;
        _fetched = null;
        return Task.FromResult(true);
    }

    public ConfigValue GetValue(string key)
    {
        if (_active.TryGetValue(key, out var v)) return new ConfigValue(v, ValueSource.RemoteValue);
        if (_defaults.TryGetValue(key, out var d)) return new ConfigValue(d, ValueSource.DefaultValue);
        return new ConfigValue("", ValueSource.StaticValue);
    }

    public IEnumerable<string> Keys => _active.Keys.Union(_defaults.Keys).ToArray();
}

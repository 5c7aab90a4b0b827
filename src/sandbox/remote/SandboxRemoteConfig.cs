using System.Globalization;
using System.Text.Json;
using BuildSite.Platform;
using BuildSite.Sandbox.Services;

namespace BuildSite.Sandbox.Remote;

/// <summary>
/// The remote-config service. A fetch reads the document from its source on a worker thread and completes
/// there (never on the main thread); a malformed, oversized or unreachable document fails the fetch with the
/// reason and leaves the active values alone; more than the allowed fetches in the throttle window are refused
/// with the time they are allowed again. Activated values, fetched ones and the fetch history persist in the
/// data folder (atomic write, last good copy) so the next run starts from them.
/// <para>
/// Readers on any thread see whole value sets: a set is built aside and then published by one reference swap.
/// </para>
/// </summary>
public sealed class SandboxRemoteConfig : IRemoteConfig, IDisposable
{
    public const string StateFileName = "remote-config.json";


    private readonly object _gate = new();
    private readonly SemaphoreSlim _oneFetch = new(1, 1);
    private readonly RemoteConfigSource _source;
    private readonly RemoteConfigSettings _settings;
    private readonly string _statePath;
    private readonly TimeProvider _time;
    private readonly LazyHttpClient _http;

    private volatile Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private volatile Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private readonly List<DateTime> _fetchTimes = new();
    private volatile ConfigInfo _info = new();
    private string? _lastGood;
    // The world whose client asks for the fetches. A fetch ends on a worker thread; what it says it says on that
    // world's behalf, so the line reaches that world's log (worlds side by side each hear their own).
    private volatile World? _askedBy;

    public SandboxRemoteConfig(RemoteConfigSource source, RemoteConfigSettings settings, string dataFolder,
        TimeProvider? time = null, HttpMessageHandler? handler = null)
    {
        _source = source;
        _settings = settings;
        _statePath = Path.Combine(dataFolder, StateFileName);
        _time = time ?? TimeProvider.System;
        // Redirects are not followed: the document comes from the configured address or not at all.
        var timeoutSeconds = Math.Max(0.1, settings.TimeoutSeconds);
        _http = new LazyHttpClient(() => new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false })
        {
            Timeout = TimeSpan.FromSeconds(timeoutSeconds),
        });
        Load();
    }

    public RemoteConfigSource Source => _source;

    public ConfigInfo Info => _info;

    public IEnumerable<string> Keys => _active.Keys.Union(_defaults.Keys).ToArray();

    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        var next = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in defaults)
        {
            if (string.IsNullOrEmpty(key)) throw new ArgumentException("a default has an empty key", nameof(defaults));
            next[key] = Text(value);
        }
        _defaults = next;
        return Task.CompletedTask;
    }

    public ConfigValue GetValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_active.TryGetValue(key, out var remote)) return new ConfigValue(remote, ValueSource.RemoteValue);
        if (_defaults.TryGetValue(key, out var fallback)) return new ConfigValue(fallback, ValueSource.DefaultValue);
        return new ConfigValue("", ValueSource.StaticValue);
    }

    public Task<bool> ActivateAsync()
    {
        lock (_gate)
        {
            if (_fetched is null) return Task.FromResult(false);
            _active = _fetched;
            _fetched = null;
            Save();
        }
        return Task.FromResult(true);
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        // Continuations of this task run on the thread pool, like the real service's completion.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The time of the request, taken here on the caller's thread: the throttle, the cache's age and the fetch
        // time all count from it, so they don't depend on when a worker thread gets round to the fetch.
        var requested = _time.GetUtcNow().UtcDateTime;
        _askedBy = World.Current ?? _askedBy;
        _ = Task.Run(async () =>
        {
            try
            {
                await Fetch(cacheExpiration, requested).ConfigureAwait(false);
                done.SetResult();
            }
            catch (RemoteConfigFetchException e) { done.SetException(e); }
            catch (Exception e)
            {
                Say(LogLevel.Error, "RemoteConfig (sandbox): fetch failed unexpectedly: " + e);
                done.SetException(new RemoteConfigFetchException(FetchFailureReason.Error, e.Message));
            }
        });
        return done.Task;
    }

    public void Dispose()
    {
        _http.Dispose();
        _oneFetch.Dispose();
    }

    private async Task Fetch(TimeSpan cacheExpiration, DateTime requested)
    {
        // The network's latency, for a fetch that will ask it, each its own and measured by the run's time (the
        // world's clock in a recorded run). It comes before the one-at-a-time gate, so that no fetch waits on
        // another's clock; whether the service is asked is decided again behind the gate.
        if (_settings.FetchLatencySeconds > 0 && WillAsk(cacheExpiration, requested))
            await Task.Delay(TimeSpan.FromSeconds(_settings.FetchLatencySeconds), _time).ConfigureAwait(false);
        await _oneFetch.WaitAsync().ConfigureAwait(false);
        try
        {
            var now = requested;
            lock (_gate)
            {
                var info = _info;
                _info = info with { LastFetchStatus = LastFetchStatus.Pending };
                if (info.FetchTime != DateTime.MinValue && now - info.FetchTime < cacheExpiration)
                {
                    // Young enough: the service is not asked, and the values stay as they are.
                    _info = info with { LastFetchStatus = LastFetchStatus.Success, LastFetchFailureReason = FetchFailureReason.Invalid, LastFailureMessage = "" };
                    return;
                }
                var window = TimeSpan.FromSeconds(_settings.ThrottleWindowSeconds);
                _fetchTimes.RemoveAll(t => t <= now - window || t > now + window);
                if (_fetchTimes.Count >= Math.Max(1, _settings.ThrottleFetches))
                {
                    var until = _fetchTimes.Min() + window;
                    throw Fail(FetchFailureReason.Throttled, $"throttled: {_fetchTimes.Count} fetches in the last {_settings.ThrottleWindowSeconds:0.#} s; the next is allowed at {until.ToString("O", CultureInfo.InvariantCulture)}", until);
                }
                _fetchTimes.Add(now);
            }

            Dictionary<string, string> values;
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0.1, _settings.TimeoutSeconds)));
                var bytes = await _source.ReadAsync(() => _http.Client, Math.Max(1, _settings.MaxDocumentBytes), timeout.Token).ConfigureAwait(false);
                values = RemoteConfigDocument.Parse(bytes, Math.Max(1, _settings.MaxKeys));
            }
            catch (RemoteFetchFailure e)
            {
                lock (_gate) throw Fail(FetchFailureReason.Error, e.Message + "; the active values are kept");
            }
            catch (FormatException e)
            {
                lock (_gate) throw Fail(FetchFailureReason.Error, $"the document from {_source.Shown} was refused: {e.Message}; the active values are kept");
            }

            lock (_gate)
            {
                _fetched = values;
                _info = new ConfigInfo
                {
                    LastFetchStatus = LastFetchStatus.Success,
                    FetchTime = requested,
                    ThrottledEndTime = _info.ThrottledEndTime,
                };
                Save();
            }
            Say(LogLevel.Info, $"RemoteConfig (sandbox): fetched {values.Count} values from {_source.Shown}");
        }
        finally
        {
            _oneFetch.Release();
        }
    }

    /// <summary>Whether a fetch requested at <paramref name="now"/> would ask the service: its values are not young enough, and it is not throttled.</summary>
    private bool WillAsk(TimeSpan cacheExpiration, DateTime now)
    {
        lock (_gate)
        {
            if (_info.FetchTime != DateTime.MinValue && now - _info.FetchTime < cacheExpiration) return false;
            var window = TimeSpan.FromSeconds(_settings.ThrottleWindowSeconds);
            return _fetchTimes.Count(t => t > now - window && t <= now + window) < Math.Max(1, _settings.ThrottleFetches);
        }
    }

    /// <summary>Records the failure and says it in the log; returns the fetch's fault to throw. Call under the gate.</summary>
    private RemoteConfigFetchException Fail(FetchFailureReason reason, string message, DateTime throttledUntil = default)
    {
        _info = _info with
        {
            LastFetchStatus = LastFetchStatus.Failure,
            LastFetchFailureReason = reason,
            ThrottledEndTime = reason == FetchFailureReason.Throttled ? throttledUntil : _info.ThrottledEndTime,
            LastFailureMessage = message,
        };
        Save();
        Say(LogLevel.Warning, "RemoteConfig (sandbox): fetch failed: " + message);
        return new RemoteConfigFetchException(reason, message, throttledUntil);
    }

    private void Load()
    {
        if (!File.Exists(_statePath) && !Directory.Exists(_statePath) && !File.Exists(AtomicFile.BackupPath(_statePath))) return;
        var read = AtomicFile.ReadWithBackup(_statePath, bytes =>
            RemoteConfigState.Read(bytes), LimitedFile.StoreBytes);
        if (!read.Found)
        {
            Log.Error($"RemoteConfig (sandbox): no good copy of {_statePath}; starting from the defaults until the next fetch");
            return;
        }
        var state = read.Value!;
        _lastGood = System.Text.Encoding.UTF8.GetString(read.Bytes!);
        _active = new Dictionary<string, string>(state.Active ?? new(), StringComparer.Ordinal);
        _fetched = state.Fetched is null ? null : new Dictionary<string, string>(state.Fetched, StringComparer.Ordinal);
        _fetchTimes.AddRange(state.FetchTimes ?? []);
        _info = new ConfigInfo
        {
            LastFetchStatus = Enum.TryParse<LastFetchStatus>(state.LastFetchStatus, out var s) ? s : LastFetchStatus.Pending,
            LastFetchFailureReason = Enum.TryParse<FetchFailureReason>(state.LastFetchFailureReason, out var r) ? r : FetchFailureReason.Invalid,
            ThrottledEndTime = state.ThrottledEndTime,
            FetchTime = state.FetchTime,
            LastFailureMessage = state.LastFailureMessage ?? "",
        };
    }

    /// <summary>Writes the state; a failed write is logged and the values stay in memory. Call under the gate.</summary>
    private void Save()
    {
        var info = _info;
        var state = new RemoteConfigState
        {
            Active = _active,
            Fetched = _fetched,
            FetchTime = info.FetchTime,
            LastFetchStatus = info.LastFetchStatus.ToString(),
            LastFetchFailureReason = info.LastFetchFailureReason.ToString(),
            ThrottledEndTime = info.ThrottledEndTime,
            LastFailureMessage = info.LastFailureMessage,
            FetchTimes = _fetchTimes.ToList(),
        };
        var text = JsonSerializer.Serialize(state, SandboxStoreJson.Default.RemoteConfigState);
        try
        {
            AtomicFile.WriteAllText(_statePath, text, _lastGood);
            _lastGood = text;
        }
        catch (IOException e)
        {
            Say(LogLevel.Error, $"RemoteConfig (sandbox): the values can't be kept for the next run: {e.Message}");
        }
    }

    private void Say(LogLevel level, string message)
    {
        using (_askedBy is { } world ? world.Enter() : default) Log.Write(level, message);
    }

    private static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}

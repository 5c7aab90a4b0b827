namespace BuildSite.Platform;

/// <summary>
/// The remote-config service (Firebase-shaped), a world service. Values are read at any time from any thread;
/// fetched values take effect only when activated. <see cref="FetchAsync"/> completes on a worker thread, not
/// the main thread: a continuation that touches game state must be handed over
/// (<see cref="MainThreadTasks.ContinueWithOnMainThread"/>).
/// </summary>
public interface IRemoteConfig
{
    /// <summary>
    /// Registers default values (text, bool, integer or floating-point values; each is kept as text). They apply
    /// at once; the task only reports completion.
    /// </summary>
    Task SetDefaultsAsync(IDictionary<string, object> defaults);

    /// <summary>
    /// Fetches the values from the service unless the last successful fetch is younger than
    /// <paramref name="cacheExpiration"/>. The task faults with <see cref="RemoteConfigFetchException"/> when the
    /// fetch fails or is throttled; <see cref="Info"/> tells the same.
    /// </summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the fetched values the active ones; true when there were fetched values not yet active.</summary>
    Task<bool> ActivateAsync();

    /// <summary>The active remote value, else the default, else the empty static value.</summary>
    ConfigValue GetValue(string key);

    /// <summary>Every key that has an active value or a default.</summary>
    IEnumerable<string> Keys { get; }

    ConfigInfo Info { get; }
}

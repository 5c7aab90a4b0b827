using BuildSite.Platform;

namespace BuildSite.Game.Tests.Ads;

/// <summary>A remote-config service whose active values the test sets; absent keys read as the empty static value.</summary>
internal sealed class FakeRemoteConfig : IRemoteConfig
{
    public readonly Dictionary<string, string> Values = new();

    public Task SetDefaultsAsync(IDictionary<string, object> defaults) => Task.CompletedTask;
    public Task FetchAsync(TimeSpan cacheExpiration) => Task.CompletedTask;
    public Task<bool> ActivateAsync() => Task.FromResult(false);

    public ConfigValue GetValue(string key) =>
        Values.TryGetValue(key, out var v) ? new ConfigValue(v, ValueSource.RemoteValue) : new ConfigValue("", ValueSource.StaticValue);

    public IEnumerable<string> Keys => Values.Keys;
    public ConfigInfo Info { get; } = new();
}

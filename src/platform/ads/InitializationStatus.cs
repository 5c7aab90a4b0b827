namespace BuildSite.Platform;

/// <summary>What the mobile-ads initialisation callback receives: the status of each adapter by name.</summary>
public sealed class InitializationStatus
{
    private readonly Dictionary<string, AdapterStatus> _adapters;

    public InitializationStatus(IEnumerable<AdapterStatus> adapters)
    {
        _adapters = new Dictionary<string, AdapterStatus>(StringComparer.Ordinal);
        foreach (var a in adapters) _adapters[a.Name] = a;
    }

    public IReadOnlyDictionary<string, AdapterStatus> GetAdapterStatusMap() => _adapters;

    public AdapterStatus? GetAdapterStatus(string name) =>
        _adapters.TryGetValue(name, out var s) ? s : null;
}

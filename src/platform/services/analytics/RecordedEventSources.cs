namespace BuildSite.Platform;

/// <summary>Every service that records events, for the inspector; a world service.</summary>
public sealed class RecordedEventSources
{
    private readonly List<IRecordedEvents> _sources = new();

    public void Add(IRecordedEvents source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    public IReadOnlyList<IRecordedEvents> Sources => _sources;
}

namespace BuildSite.Platform;

/// <summary>The recent events of one analytics or attribution service, newest last.</summary>
public interface IRecordedEvents
{
    string ServiceName { get; }

    /// <summary>The last events, at most the number the service keeps in memory.</summary>
    IReadOnlyList<RecordedEvent> Recent { get; }

    /// <summary>Events recorded since start, including those no longer in <see cref="Recent"/>.</summary>
    long TotalCount { get; }
}

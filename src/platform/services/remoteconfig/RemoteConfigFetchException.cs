namespace BuildSite.Platform;

/// <summary>A fetch failed; the task of <see cref="IRemoteConfig.FetchAsync"/> faults with this.</summary>
public sealed class RemoteConfigFetchException : Exception
{
    public RemoteConfigFetchException(FetchFailureReason reason, string message, DateTime throttledEndTime = default)
        : base(message)
    {
        Reason = reason;
        ThrottledEndTime = throttledEndTime;
    }

    public FetchFailureReason Reason { get; }
    public DateTime ThrottledEndTime { get; }
}

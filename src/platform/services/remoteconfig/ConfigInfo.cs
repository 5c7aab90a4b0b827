namespace BuildSite.Platform;

/// <summary>The fetch information of the remote-config service. Times are UTC; <see cref="DateTime.MinValue"/> means never.</summary>
public sealed record ConfigInfo
{
    public LastFetchStatus LastFetchStatus { get; init; } = LastFetchStatus.Pending;
    public FetchFailureReason LastFetchFailureReason { get; init; } = FetchFailureReason.Invalid;
    /// <summary>Until when fetches are refused after a throttled one.</summary>
    public DateTime ThrottledEndTime { get; init; } = DateTime.MinValue;
    /// <summary>When the values now held were last fetched successfully.</summary>
    public DateTime FetchTime { get; init; } = DateTime.MinValue;
    /// <summary>What went wrong with the last failed fetch, in words for the log; empty after a success.</summary>
    public string LastFailureMessage { get; init; } = "";
}

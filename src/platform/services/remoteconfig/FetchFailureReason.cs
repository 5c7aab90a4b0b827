namespace BuildSite.Platform;

/// <summary>Why the last fetch failed.</summary>
public enum FetchFailureReason
{
    /// <summary>No fetch has failed.</summary>
    Invalid = 0,
    /// <summary>Too many fetches in a short time; see <see cref="ConfigInfo.ThrottledEndTime"/>.</summary>
    Throttled = 1,
    /// <summary>The service could not be reached or sent a document it does not accept.</summary>
    Error = 2,
}

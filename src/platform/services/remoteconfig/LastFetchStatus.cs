namespace BuildSite.Platform;

/// <summary>How the last fetch ended; <see cref="Pending"/> while one is under way or before the first.</summary>
public enum LastFetchStatus
{
    Success = 0,
    Failure = 1,
    Pending = 2,
}

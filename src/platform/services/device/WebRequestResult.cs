namespace BuildSite.Platform;

/// <summary>The outcome of a web request.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>No answer: the host could not be reached, or the request timed out.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with an error status.</summary>
    ProtocolError = 3,
    /// <summary>The answer came but could not be used (too large, not an image).</summary>
    DataProcessingError = 4,
}

namespace BuildSite.Sandbox.Services;

/// <summary>How the remote-config service fetches.</summary>
public sealed class RemoteConfigSettings
{
    /// <summary>Extra wait before each fetch, like the round trip of the real service.</summary>
    public double FetchLatencySeconds { get; set; } = 0.3;
    public double TimeoutSeconds { get; set; } = 10;
    public int MaxDocumentBytes { get; set; } = 1 << 20;
    public int MaxKeys { get; set; } = 2000;
    /// <summary>At most this many fetches from the service within <see cref="ThrottleWindowSeconds"/>.</summary>
    public int ThrottleFetches { get; set; } = 5;
    public double ThrottleWindowSeconds { get; set; } = 60;
}

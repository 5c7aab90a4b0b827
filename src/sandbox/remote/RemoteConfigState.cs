namespace BuildSite.Sandbox.Remote;

/// <summary>What the remote-config service keeps in the data folder between runs.</summary>
internal sealed class RemoteConfigState
{
    public int Version { get; set; } = 1;
    public Dictionary<string, string> Active { get; set; } = new();
    /// <summary>Fetched values not yet activated, or null.</summary>
    public Dictionary<string, string>? Fetched { get; set; }
    public DateTime FetchTime { get; set; } = DateTime.MinValue;
    public string LastFetchStatus { get; set; } = "Pending";
    public string LastFetchFailureReason { get; set; } = "Invalid";
    public DateTime ThrottledEndTime { get; set; } = DateTime.MinValue;
    public string LastFailureMessage { get; set; } = "";
    /// <summary>When the service was last asked, for throttling across restarts.</summary>
    public List<DateTime> FetchTimes { get; set; } = new();
}

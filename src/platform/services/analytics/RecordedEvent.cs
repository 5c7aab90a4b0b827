namespace BuildSite.Platform;

/// <summary>
/// One event as an analytics or attribution service recorded it, for the in-game inspector: when, what, and
/// the JSON line that went to the service's file. Secrets never appear in it.
/// </summary>
public sealed record RecordedEvent(DateTime TimeUtc, string Service, string Name, string Json)
{
    /// <summary>A remark of the service about the event (a name the real service would refuse), or empty.</summary>
    public string Note { get; init; } = "";
}

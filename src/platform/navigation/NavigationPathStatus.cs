namespace BuildSite.Platform;

public enum NavigationPathStatus
{
    /// <summary>The path reaches the end point.</summary>
    Complete,
    /// <summary>The end could not be reached; the path leads as near as it can.</summary>
    Partial,
    /// <summary>No path: start or end is off the walkable area, or nothing connects them.</summary>
    Invalid,
}

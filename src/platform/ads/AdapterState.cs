namespace BuildSite.Platform;

/// <summary>Whether a mobile-ads mediation adapter finished starting.</summary>
public enum AdapterState
{
    NotReady = 0,
    Ready = 1,
}

namespace BuildSite.Game.AdsCore;

/// <summary>When app-open ads show, and the launch wait in seconds. A member absent from the remote text keeps the default here.</summary>
public sealed class AppOpenSetting
{
    /// <summary>Longest wait a remote value may hold a cover up for; longer values are capped (and logged).</summary>
    public const float MaxWaitSeconds = 30f;

    // The launch wait holds the splash (and its cover) up.
    internal static readonly RemoteRange<float> OpenAdOnLaunchWaitTimeRange =
        RemoteRange<float>.Seconds(nameof(OpenAdOnLaunchWaitTime), 10, 0, MaxWaitSeconds);

    public bool enableOpenAd = true;
    public bool enableOpenAdOnLaunch = true;
    public bool enableOpenAdOnPause = false;
    /// <summary>From 0 to <see cref="MaxWaitSeconds"/>; a negative one takes the default (<see cref="OpenAdOnLaunchWaitTimeRange"/>).</summary>
    public float OpenAdOnLaunchWaitTime = OpenAdOnLaunchWaitTimeRange.Default;
    public int OpenAdOnLaunchFromSession = 1;
    public int OpenAdOnPauseFromSession = 1;

    /// <summary>
    /// This record with its members inside their ranges: itself when they are, else a copy with each one moved in
    /// (and a warning for each). Taken where a record comes in (a remote update, a scene's values); the readers
    /// take the record as it is.
    /// </summary>
    internal AppOpenSetting Bounded()
    {
        var wait = OpenAdOnLaunchWaitTimeRange.Bound(OpenAdOnLaunchWaitTime);
        if (wait.Equals(OpenAdOnLaunchWaitTime)) return this;
        var bounded = (AppOpenSetting)MemberwiseClone();
        bounded.OpenAdOnLaunchWaitTime = wait;
        return bounded;
    }
}

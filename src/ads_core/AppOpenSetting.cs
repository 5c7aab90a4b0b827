using BuildSite.Game.Remote;
using BuildSite.Platform;

namespace BuildSite.Game.AdsCore;

/// <summary>When app-open ads show, and the launch wait in seconds. A member absent from the remote text keeps the default here.</summary>
public sealed class AppOpenSetting
{
    public bool enableOpenAd = true;
    public bool enableOpenAdOnLaunch = true;
    public bool enableOpenAdOnPause = false;
    /// <summary>From 0 to <see cref="MaxWaitSeconds"/>; a negative one takes the default.</summary>
    public float OpenAdOnLaunchWaitTime = 10;
    public int OpenAdOnLaunchFromSession = 1;
    public int OpenAdOnPauseFromSession = 1;

    /// <summary>Longest wait a remote value may hold a cover up for; longer values are capped (and logged).</summary>
    public const float MaxWaitSeconds = 30f;

    /// <summary>
    /// Puts the members inside their bounds, with a warning for each one moved: the launch wait holds the splash
    /// (and its cover) up. Applied where a record comes in (a remote update, a scene's values); the readers take
    /// the record as it is.
    /// </summary>
    internal void Bound()
    {
        var w = OpenAdOnLaunchWaitTime;
        if (!(w >= 0))
        {
            var d = new AppOpenSetting().OpenAdOnLaunchWaitTime;
            Log.Warning($"JSON_RemoteSettings: OpenAdOnLaunchWaitTime {w} is below 0; {d} is used");
            OpenAdOnLaunchWaitTime = d;
        }
        else if (w > MaxWaitSeconds)
        {
            Log.Warning($"JSON_RemoteSettings: OpenAdOnLaunchWaitTime {w} capped at {MaxWaitSeconds} seconds");
            OpenAdOnLaunchWaitTime = MaxWaitSeconds;
        }
    }
}

namespace BuildSite.Game;

/// <summary>When app-open ads show, and the launch wait in seconds. A member absent from the remote text keeps the default here.</summary>
public sealed class AppOpenSetting
{
    public bool enableOpenAd = true;
    public bool enableOpenAdOnLaunch = true;
    public bool enableOpenAdOnPause = false;
    public float OpenAdOnLaunchWaitTime = 10;
    public int OpenAdOnLaunchFromSession = 1;
    public int OpenAdOnPauseFromSession = 1;
}

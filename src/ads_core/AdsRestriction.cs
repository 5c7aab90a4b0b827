namespace BuildSite.Game.AdsCore;

/// <summary>When UI interstitials may show, and the interstitial cool-downs in seconds. A member absent from the remote text keeps the default here.</summary>
public sealed class AdsRestriction
{
    public bool ForceAdBeforeGP = false;
    public bool RestrictUIAdFistSession = false;
    public bool RestrictUIFromSecondSession = false;
    public float AlternativeInterstitialCoolDownTimeFirstSession = 5;
    public bool RestictUIAdAppLaunch = false;
    public bool RestictUIAdAppLaunchSecSession = false;
    public bool RestrictInterAdAfterOpenAd = true;
    public float InterstitialCoolDownTime = 10;
    public float AlternativeInterstitialCoolDownTime = 5;
    public bool EnableAlternateInterAds = true;

    /// <summary>
    /// The alternate cool-down in force, in seconds: the first session's while in the first flow of the first
    /// session, else the regular one. The one place this choice is made (the settings holder's answer and the
    /// interstitial rules both ask here).
    /// </summary>
    public float AlternateCoolDown(bool firstFlowOfFirstSession) =>
        firstFlowOfFirstSession ? AlternativeInterstitialCoolDownTimeFirstSession : AlternativeInterstitialCoolDownTime;
}

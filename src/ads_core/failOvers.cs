namespace BuildSite.Game.AdsCore;

/// <summary>Per format: may AdMob stand in when MAX is the chosen network and cannot serve. A member absent from the remote text keeps the default here.</summary>
public sealed class failOvers
{
    public bool enableBannerFailOverLogic = true;
    public bool enableMRECFailOverLogic = true;
    public bool enableInterstitialFailOverLogic = true;
    public bool enableRewardedFailOverLogic = true;
    public bool enableAppOpenFailOverLogic = true;
}

namespace BuildSite.Game.AdsCore;

/// <summary>Which network serves each format, as <see cref="AdsMediationType"/> numbers (0 AdMob, 1 MAX; any other number switches the format off). A member absent from the remote text keeps the default here.</summary>
public sealed class RemoteAds
{
    public int MedationForAppOpen = 1;
    public int MediationForInterstitial = 1;
    public int MediationForRewardedVideo = 1;
    public int MediationForBanner = 1;
    public int MediationForRect = 1;
}

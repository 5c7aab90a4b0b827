namespace BuildSite.Game.AdsCore;

/// <summary>Lifetime in minutes of a loaded AdMob interstitial. A member absent from the remote text keeps the default here.</summary>
public sealed class InterstialSetting
{
    public double interstitialRefreshRate = 60;
}

namespace BuildSite.Game;

/// <summary>The in-level interstitial countdown, in seconds. A member absent from the remote text keeps the default here.</summary>
public sealed class GameplayInterstitialSetting
{
    public int InterAdTimeInGamePlay = 90;
    public int InterAdTimeInGamePlayFirstTime = 90;
    public int InterAdTimeInGamePlayAfterRewarded = 20;
    public int InterAdTimeInGamePlayMinBetweenInters = 15;
}

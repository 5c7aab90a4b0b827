using BuildSite.Game.Remote;
using BuildSite.Platform;

namespace BuildSite.Game.AdsCore;

/// <summary>The in-level interstitial countdown, in seconds. A member absent from the remote text keeps the default here.</summary>
public sealed class GameplayInterstitialSetting
{
    /// <summary>Above 0, else the default.</summary>
    public int InterAdTimeInGamePlay = 90;
    /// <summary>Above 0, else the default.</summary>
    public int InterAdTimeInGamePlayFirstTime = 90;
    public int InterAdTimeInGamePlayAfterRewarded = 20;
    public int InterAdTimeInGamePlayMinBetweenInters = 15;

    /// <summary>
    /// Puts the members inside their bounds, with a warning for each one moved: an interval of 0 or less would run
    /// ad screen after ad screen with the game frozen, so it takes its default. Applied where a record comes in
    /// (a remote update, a scene's values); the readers take the record as it is.
    /// </summary>
    internal void Bound()
    {
        var d = new GameplayInterstitialSetting();
        if (InterAdTimeInGamePlay <= 0)
        {
            Log.Warning($"JSON_RemoteSettings: InterAdTimeInGamePlay {InterAdTimeInGamePlay} is not above 0; {d.InterAdTimeInGamePlay} is used");
            InterAdTimeInGamePlay = d.InterAdTimeInGamePlay;
        }
        if (InterAdTimeInGamePlayFirstTime <= 0)
        {
            Log.Warning($"JSON_RemoteSettings: InterAdTimeInGamePlayFirstTime {InterAdTimeInGamePlayFirstTime} is not above 0; {d.InterAdTimeInGamePlayFirstTime} is used");
            InterAdTimeInGamePlayFirstTime = d.InterAdTimeInGamePlayFirstTime;
        }
    }
}

namespace BuildSite.Game.AdsCore;

/// <summary>The in-level interstitial countdown, in seconds. A member absent from the remote text keeps the default here.</summary>
public sealed class GameplayInterstitialSetting
{
    // An interval of 0 or less would run ad screen after ad screen with the game frozen.
    internal static readonly RemoteRange<int> InterAdTimeInGamePlayRange = RemoteRange<int>.Above(nameof(InterAdTimeInGamePlay), 0, 90);
    internal static readonly RemoteRange<int> InterAdTimeInGamePlayFirstTimeRange = RemoteRange<int>.Above(nameof(InterAdTimeInGamePlayFirstTime), 0, 90);

    /// <summary>Above 0, else the default (<see cref="InterAdTimeInGamePlayRange"/>).</summary>
    public int InterAdTimeInGamePlay = InterAdTimeInGamePlayRange.Default;
    /// <summary>Above 0, else the default (<see cref="InterAdTimeInGamePlayFirstTimeRange"/>).</summary>
    public int InterAdTimeInGamePlayFirstTime = InterAdTimeInGamePlayFirstTimeRange.Default;
    public int InterAdTimeInGamePlayAfterRewarded = 20;
    public int InterAdTimeInGamePlayMinBetweenInters = 15;

    /// <summary>
    /// This record with its members inside their ranges: itself when they are, else a copy with each one moved in
    /// (and a warning for each). Taken where a record comes in (a remote update, a scene's values); the readers
    /// take the record as it is.
    /// </summary>
    internal GameplayInterstitialSetting Bounded()
    {
        var interval = InterAdTimeInGamePlayRange.Bound(InterAdTimeInGamePlay);
        var first = InterAdTimeInGamePlayFirstTimeRange.Bound(InterAdTimeInGamePlayFirstTime);
        if (interval == InterAdTimeInGamePlay && first == InterAdTimeInGamePlayFirstTime) return this;
        var bounded = (GameplayInterstitialSetting)MemberwiseClone();
        bounded.InterAdTimeInGamePlay = interval;
        bounded.InterAdTimeInGamePlayFirstTime = first;
        return bounded;
    }
}

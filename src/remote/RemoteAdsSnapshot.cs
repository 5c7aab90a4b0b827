using BuildSite.Game.AdsCore;

namespace BuildSite.Game.Remote;

/// <summary>
/// The remote ads settings in force, whole: the eleven records, the two scalars and the texts they were read from.
/// Never changed once made. Each fetch makes the next one from the one in force (<see cref="RemoteSettingsUpdate.Over"/>:
/// a record the fetch did not bring — blank, "null" or malformed — is the one held before), and the settings
/// holder puts it in force with one assignment (<see cref="JSON_RemoteSettings.Snapshot"/>), so a reader sees one
/// fetch or the next, never part of one. Readers take <see cref="Current"/>; the names other code knows these
/// values by (the holder's record fields, its class-level scalars, the copies in <see cref="MediationSettings"/>)
/// are filled from it in one place. Each member is read and taken over through its slot in <see cref="RemoteSlots"/>.
/// <para>Each member's default is declared beside it; so are the ranges of the bounded ones, here for the scalars
/// and in the record types for their members (<see cref="RemoteRange{T}"/>). The records are held, never edited
/// in place.</para>
/// </summary>
public sealed record RemoteAdsSnapshot
{
    /// <summary>Seconds the rectangle banner waits before it shows while the delay is on; below 0 takes 0.</summary>
    internal static readonly RemoteRange<long> WaitTimeForRectAdsRange =
        RemoteRange<long>.Seconds("waittimeforrectads", 5, 0, (long)AppOpenSetting.MaxWaitSeconds, whenBelow: 0);

    /// <summary>Every member at its default: what holds before the first fetch, and while there is no settings holder.</summary>
    public static readonly RemoteAdsSnapshot Defaults = new();

    /// <summary>The snapshot in force in the world this thread works on: its settings holder's, else the defaults.</summary>
    public static RemoteAdsSnapshot Current => JSON_RemoteSettings.Live?.Snapshot ?? Defaults;

    // the scalars
    public bool ShouldDelayForRectAds { get; init; } = false;
    public int WaitTimeForRectAds { get; init; } = (int)WaitTimeForRectAdsRange.Default;

    // the records, each a fresh record of its type (its members at their own defaults) until a fetch brings one
    public failOvers FailOver { get; init; } = new();
    public DataSampling Sampling { get; init; } = new();
    public RemoteAds AdsType { get; init; } = new();
    public AdsRestriction Restriction { get; init; } = new();
    public GameplayInterstitialSetting Gameplay { get; init; } = new();
    public AdIds Ids { get; init; } = new();
    public BannerSetting Banner { get; init; } = new();
    public InterstialSetting Interstitial { get; init; } = new();
    public AppOpenSetting AppOpen { get; init; } = new();
    public RewardedSetting Rewarded { get; init; } = new();
    public TcpaObject Tcpa { get; init; } = new();

    // the texts of the last fetch, as read (empty when unreadable), malformed ones included
    public string FailOverText { get; init; } = "";
    public string SamplingText { get; init; } = "";
    public string AdsTypeText { get; init; } = "";
    public string RestrictionText { get; init; } = "";
    public string GameplayText { get; init; } = "";
    public string IdsText { get; init; } = "";
    public string BannerText { get; init; } = "";
    public string InterstitialText { get; init; } = "";
    public string AppOpenText { get; init; } = "";
    public string RewardedText { get; init; } = "";
    public string TcpaText { get; init; } = "";

    /// <summary>This snapshot with the two timing records inside their ranges (the same snapshot when they are).</summary>
    internal RemoteAdsSnapshot Bounded()
    {
        var gameplay = Gameplay.Bounded();
        var appOpen = AppOpen.Bounded();
        return ReferenceEquals(gameplay, Gameplay) && ReferenceEquals(appOpen, AppOpen) ? this : this with { Gameplay = gameplay, AppOpen = appOpen };
    }

    // The ids record and its text carry the ad accounts' secrets: a snapshot written out shows the scalars only.
    public override string ToString() =>
        $"RemoteAdsSnapshot {{ ShouldDelayForRectAds = {ShouldDelayForRectAds}, WaitTimeForRectAds = {WaitTimeForRectAds} }}";
}

namespace BuildSite.Game.AdsCore;

/// <summary>
/// Which ad network serves a format. Any other value the remote document delivers switches banners, rectangles,
/// interstitials and rewarded videos off; app-open ads then go to AdMob.
/// </summary>
public enum AdsMediationType
{
    Admob = 0,
    Max = 1,
}

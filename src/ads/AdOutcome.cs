namespace BuildSite.Game.Ads;

/// <summary>What came of one orchestrator decision.</summary>
public enum AdOutcome
{
    /// <summary>Handed to the chosen network to show (or load, for preloads and banners).</summary>
    Shown,
    /// <summary>Nothing was asked of any network.</summary>
    Dropped,
    /// <summary>Put off: a load was started instead, or the countdown holds it.</summary>
    Delayed,
    /// <summary>Handed to AdMob because MAX could not serve.</summary>
    Fallback,
    /// <summary>A network reported that it could not serve.</summary>
    Failed,
}

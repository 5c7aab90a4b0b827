namespace BuildSite.Platform;

/// <summary>
/// What the ad networks put over the game window. On a phone a full-screen ad is a screen of its own and the
/// system pauses the game under it; in a desktop window the ad is drawn over the game, which goes on running unless
/// it asks here and holds its own time.
/// </summary>
public interface IAdScreen
{
    /// <summary>A full-screen ad (interstitial, rewarded, rewarded interstitial, app open) or a network's own screen covers the game.</summary>
    bool FullScreenAdShowing { get; }
}

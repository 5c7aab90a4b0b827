namespace BuildSite.Platform;

/// <summary>A loaded mobile-ads interstitial.</summary>
public interface IInterstitialAd : IFullScreenAd
{
    void Show();
}

namespace BuildSite.Platform;

/// <summary>
/// What every loaded mobile-ads full-screen ad (interstitial, rewarded, rewarded interstitial, app open) offers.
/// An ad shows once; <see cref="CanShowAd"/> is false after a show, after <see cref="Destroy"/> and once it expired.
/// </summary>
public interface IFullScreenAd
{
    string AdUnitId { get; }

    event Action<AdValue>? OnAdPaid;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<AdError>? OnAdFullScreenContentFailed;

    bool CanShowAd();
    void Destroy();
    ResponseInfo? GetResponseInfo();
}

namespace BuildSite.Platform;

/// <summary>
/// A mobile-ads banner view for one unit id, size and position. It appears once loaded unless hidden.
/// Events arrive on the main thread only while <see cref="IMobileAds.RaiseAdEventsOnMainThread"/> is on.
/// </summary>
public interface IBannerView
{
    string AdUnitId { get; }
    AdSize Size { get; }
    AdPosition Position { get; }

    event Action? OnBannerAdLoaded;
    event Action<LoadAdError>? OnBannerAdLoadFailed;
    /// <summary>Revenue of a shown banner, in micro-units.</summary>
    event Action<AdValue>? OnAdPaid;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;

    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();

    /// <summary>Height on screen in pixels; 0 once destroyed.</summary>
    float GetHeightInPixels();
    float GetWidthInPixels();

    /// <summary>The last load's response information; none before an answer came.</summary>
    ResponseInfo? GetResponseInfo();
}

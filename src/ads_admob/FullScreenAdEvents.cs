using BuildSite.Platform;

namespace BuildSite.Game.AdsAdmob;

/// <summary>Ties a loaded full-screen ad's events to its manager's handlers, and unties them again.</summary>
internal static class FullScreenAdEvents
{
    public static void Subscribe(IFullScreenAd ad, IFullScreenAdHandlers handlers)
    {
        ad.OnAdPaid += handlers.OnAdPaid;
        ad.OnAdImpressionRecorded += handlers.OnAdImpressionRecorded;
        ad.OnAdClicked += handlers.OnAdClicked;
        ad.OnAdFullScreenContentOpened += handlers.OnAdFullScreenContentOpened;
        ad.OnAdFullScreenContentClosed += handlers.OnAdFullScreenContentClosed;
        ad.OnAdFullScreenContentFailed += handlers.OnAdFullScreenContentFailed;
    }

    public static void Unsubscribe(IFullScreenAd ad, IFullScreenAdHandlers handlers)
    {
        ad.OnAdPaid -= handlers.OnAdPaid;
        ad.OnAdImpressionRecorded -= handlers.OnAdImpressionRecorded;
        ad.OnAdClicked -= handlers.OnAdClicked;
        ad.OnAdFullScreenContentOpened -= handlers.OnAdFullScreenContentOpened;
        ad.OnAdFullScreenContentClosed -= handlers.OnAdFullScreenContentClosed;
        ad.OnAdFullScreenContentFailed -= handlers.OnAdFullScreenContentFailed;
    }
}

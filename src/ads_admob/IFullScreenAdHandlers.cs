using BuildSite.Platform;

namespace BuildSite.Game.AdsAdmob;

/// <summary>What an AdMob full-screen ad manager answers to the events of the ad it holds.</summary>
internal interface IFullScreenAdHandlers
{
    void OnAdPaid(AdValue value);
    void OnAdImpressionRecorded();
    void OnAdClicked();
    void OnAdFullScreenContentOpened();
    void OnAdFullScreenContentClosed();
    void OnAdFullScreenContentFailed(AdError error);
}

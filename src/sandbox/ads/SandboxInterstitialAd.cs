/*
 * Presents a loaded interstitial through the base class's one-time show path, passing no reward
 * callback.
 */
using BuildSite.Platform;

namespace BuildSite.Sandbox.Ads;

internal sealed class SandboxInterstitialAd(SandboxMobileAds network, string unitId, ResponseInfo response, long valueMicros)
    : SandboxFullScreenAd(network, SandboxAdFormat.Interstitial, unitId, response, valueMicros), IInterstitialAd
{
    public void Show() => ShowCore(null, null);
}

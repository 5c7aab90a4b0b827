/*
 * Presents a loaded app-open ad through the base class's one-time show path, passing no reward
 * callback.
 */
using BuildSite.Platform;

namespace BuildSite.Sandbox.Ads;

internal sealed class SandboxAppOpenAd(SandboxMobileAds network, string unitId, ResponseInfo response, long valueMicros)
    : SandboxFullScreenAd(network, SandboxAdFormat.AppOpen, unitId, response, valueMicros), IAppOpenAd
{
    public void Show() => ShowCore(null, null);
}

using BuildSite.Game.AdsCore;

namespace BuildSite.Game.Tests.Ads;

/// <summary>The one routing rule, as a table: chosen network and the state of both SDKs in, route and reason out.</summary>
public sealed class AdRouteTests
{
    private const AdsMediationType Off = (AdsMediationType)2;

    [Theory]
    // AdMob chosen serves on AdMob whatever MAX's state.
    [InlineData(AdFormat.Banner, AdsMediationType.Admob, false, false, false, false, RouteKind.Serve, AdsMediationType.Admob, "")]
    [InlineData(AdFormat.Interstitial, AdsMediationType.Admob, true, true, true, true, RouteKind.Serve, AdsMediationType.Admob, "")]
    // MAX chosen, started and ready.
    [InlineData(AdFormat.Rewarded, AdsMediationType.Max, true, true, true, false, RouteKind.Serve, AdsMediationType.Max, "")]
    // MAX down: AdMob falls back when started and allowed.
    [InlineData(AdFormat.Banner, AdsMediationType.Max, false, true, true, true, RouteKind.Fallback, AdsMediationType.Admob, "MAX SDK not initialised")]
    [InlineData(AdFormat.Rewarded, AdsMediationType.Max, false, false, true, true, RouteKind.Fallback, AdsMediationType.Admob, "SDK not initialised (MAX)")]
    [InlineData(AdFormat.Rewarded, AdsMediationType.Max, true, false, true, true, RouteKind.Fallback, AdsMediationType.Admob, "not loaded on MAX")]
    [InlineData(AdFormat.Interstitial, AdsMediationType.Max, true, false, true, true, RouteKind.Fallback, AdsMediationType.Admob, "MAX has none ready")]
    [InlineData(AdFormat.AppOpen, AdsMediationType.Max, false, true, true, true, RouteKind.Fallback, AdsMediationType.Admob, "launch ad: SDK not initialised (MAX)")]
    // No fallback: dropped on MAX, with why.
    [InlineData(AdFormat.Rectangle, AdsMediationType.Max, false, true, false, true, RouteKind.Drop, AdsMediationType.Max, "SDK not initialised (both)")]
    [InlineData(AdFormat.Rewarded, AdsMediationType.Max, true, false, false, true, RouteKind.Drop, AdsMediationType.Max, "not loaded on MAX; SDK not initialised (AdMob)")]
    [InlineData(AdFormat.Rewarded, AdsMediationType.Max, true, false, true, false, RouteKind.Drop, AdsMediationType.Max, "not loaded on MAX; fail-over off")]
    [InlineData(AdFormat.Interstitial, AdsMediationType.Max, false, false, true, false, RouteKind.Drop, AdsMediationType.Max, "SDK not initialised (MAX), no fallback")]
    [InlineData(AdFormat.Interstitial, AdsMediationType.Max, true, false, true, false, RouteKind.Drop, AdsMediationType.Max, "not loaded on MAX, no fallback")]
    // Neither network chosen: switched off, on no network.
    [InlineData(AdFormat.Banner, Off, true, true, true, true, RouteKind.Drop, null, "banners switched off remotely")]
    [InlineData(AdFormat.Rectangle, Off, true, true, true, true, RouteKind.Drop, null, "rectangles switched off remotely")]
    [InlineData(AdFormat.Rewarded, Off, true, true, true, true, RouteKind.Drop, null, "rewarded videos switched off remotely")]
    [InlineData(AdFormat.Interstitial, Off, true, true, true, true, RouteKind.Drop, null, "interstitials switched off remotely")]
    public void The_route_follows_the_choice_and_the_state_of_both_networks(
        AdFormat format, AdsMediationType chosen, bool maxStarted, bool maxReady, bool admobStarted, bool failOver,
        RouteKind kind, AdsMediationType? network, string reason)
    {
        var route = AdRoute.Decide(format, chosen, maxStarted, maxReady, admobStarted, failOver);

        Assert.Equal(new AdRoute(kind, network, reason), route);
    }
}

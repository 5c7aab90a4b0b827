using BuildSite.Platform;

namespace BuildSite.Game.Tests.Ads;

/// <summary>
/// The interstitial policy over wall-clock time and request history. A script is a list of steps
/// "ui+S:E" or "gp+S:E": S seconds after the previous step, a menu (ui) or gameplay (gp) request, and E "ad" when
/// an interstitial must show or "-" when none may. Shown ads are closed at once (which restarts the cool-downs)
/// and an interstitial is loaded again before the next step.
/// </summary>
public sealed class InterstitialPolicyTests : IDisposable
{
    private readonly AdsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    // Alternation: ad, no ad, ad ... for menu requests; a gameplay request shows one and still flips the turn.
    [InlineData("", false, "ui+6:ad ui+6:- ui+6:ad ui+6:-")]
    [InlineData("", false, "ui+6:ad gp+6:ad ui+6:ad")]
    [InlineData("", false, "ui+6:- gp+0:ad", "ui-turn-taken")]
    // The turn is there but the alternate cool-down (5 s) runs: no ad, and the turn passes.
    [InlineData("", false, "ui+0:ad ui+1:- ui+1:- ui+1:- ui+3:ad")]
    // While the first flow of the first session runs, the first-session alternate cool-down holds.
    [InlineData("""{"AlternativeInterstitialCoolDownTimeFirstSession":20}""", false, "ui+0:ad ui+1:- ui+6:- ui+1:- ui+14:ad")]
    // Cool-down policy: nothing (not even a load) inside the cool-down, for menu and gameplay requests alike.
    [InlineData("""{"EnableAlternateInterAds":false}""", false, "ui+0:ad ui+9:- ui+2:ad")]
    [InlineData("""{"EnableAlternateInterAds":false,"InterstitialCoolDownTime":30}""", false, "gp+0:ad gp+29:- ui+2:ad ui+2:-")]
    // Exactly one cool-down after the last ad is still inside it; a moment later is past it.
    [InlineData("""{"EnableAlternateInterAds":false,"InterstitialCoolDownTime":30}""", false, "ui+0:ad ui+30:- ui+0.1:ad")]
    // After an app-open ad: the next menu request is dropped, a gameplay request before it is served.
    [InlineData("", true, "ui+6:- ui+0:ad")]
    [InlineData("", true, "gp+0:ad ui+6:- ui+6:- ui+6:ad")]
    public void Requests_follow_the_cool_downs_and_the_alternation(string restriction, bool afterAppOpen, string script, string setup = "")
    {
        if (restriction.Length > 0) _rig.SetRemote("tv_adsRestriction", restriction);
        _rig.StartNetworks();
        LoadAndWait();
        if (setup == "ui-turn-taken") MediationSettings.canShowAlternativeAds = false;
        MediationSettings.RestrictInterAdAfterOpenAd = afterAppOpen;

        var step = 0;
        foreach (var part in script.Split(' '))
        {
            step++;
            var gameplay = part.StartsWith("gp", StringComparison.Ordinal);
            var seconds = double.Parse(part[3..part.IndexOf(':')], System.Globalization.CultureInfo.InvariantCulture);
            var expectAd = part.EndsWith(":ad", StringComparison.Ordinal);
            _rig.Time.Advance(seconds);

            _rig.Plugin.showInterstitialAd(gameplay, gameplay ? AdsPlacement.GamePlay : AdsPlacement.MainMenuPlay);
            _rig.Frames(2);

            var shown = _rig.Ads.Current;
            Assert.True(expectAd == (shown is not null),
                $"step {step} ({part}): {(shown is null ? "no ad" : "an ad")}; last decision: {_rig.Plugin.Decisions.Last}");
            if (shown is not null)
            {
                Assert.Equal(gameplay ? "GamePlay" : "MainMenuPlay", shown.Placement);
                _rig.CloseAd();
                LoadAndWait();
            }
        }
    }

    [Fact]
    public void Inside_the_cool_down_a_request_loads_nothing_and_the_record_says_how_long_is_left()
    {
        _rig.SetRemote("tv_adsRestriction", """{"EnableAlternateInterAds":false,"InterstitialCoolDownTime":10}""");
        _rig.StartNetworks();
        _rig.Plugin.ResetInterAdCoolTime("");
        _rig.Time.Advance(6.5);

        _rig.Plugin.showInterstitialAd(false, AdsPlacement.ModeSelection);
        _rig.Seconds(2);

        Assert.False(_rig.Max.IsInterstitialAdLoading);
        Assert.False(_rig.Plugin.IsInterstitialAdAvailable(true));
        var d = _rig.Plugin.Decisions.Last!.Value;
        Assert.Equal((AdFormat.Interstitial, AdsPlacement.ModeSelection, AdOutcome.Dropped), (d.Format, d.Placement, d.Outcome));
        Assert.Equal("cool-down, 4 s left", d.Reason);
    }

    [Fact]
    public void Without_an_interstitial_a_request_loads_one_and_the_turn_comes_back()
    {
        _rig.StartNetworks();
        MediationSettings.canShowAlternativeAds = false;

        _rig.Plugin.showInterstitialAd(false, AdsPlacement.LevelSelection);

        Assert.True(MediationSettings.canShowAlternativeAds);
        Assert.Equal(AdOutcome.Delayed, _rig.Plugin.Decisions.Last!.Value.Outcome);
        Assert.True(_rig.Until(() => _rig.Plugin.IsInterstitialAdAvailable(true)));
    }

    private void LoadAndWait()
    {
        _rig.Plugin.LoadInterstitialAd();
        Assert.True(_rig.Until(() => _rig.Plugin.IsInterstitialAdAvailable(true)), "no interstitial loaded");
    }
}

using System.Text.Json;
using BuildSite.Game.Ads;
using BuildSite.Game.AdsCore;
using BuildSite.Game.Menus;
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

    // One table of request scripts, run twice: on the rules alone (InterstitialPolicy) and through the
    // orchestrator with the sandbox networks.
    public static readonly TheoryData<string, bool, string, string> Scripts = new()
    {
        // Alternation: ad, no ad, ad ... for menu requests; a gameplay request shows one and still flips the turn.
        { "", false, "ui+6:ad ui+6:- ui+6:ad ui+6:-", "" },
        { "", false, "ui+6:ad gp+6:ad ui+6:ad", "" },
        { "", false, "ui+6:- gp+0:ad", "ui-turn-taken" },
        // The turn is there but the alternate cool-down (5 s) runs: no ad, and the turn passes.
        { "", false, "ui+0:ad ui+1:- ui+1:- ui+1:- ui+3:ad", "" },
        // While the first flow of the first session runs, the first-session alternate cool-down holds.
        { """{"AlternativeInterstitialCoolDownTimeFirstSession":20}""", false, "ui+0:ad ui+1:- ui+6:- ui+1:- ui+14:ad", "" },
        // Cool-down policy: nothing (not even a load) inside the cool-down, for menu and gameplay requests alike.
        { """{"EnableAlternateInterAds":false}""", false, "ui+0:ad ui+9:- ui+2:ad", "" },
        { """{"EnableAlternateInterAds":false,"InterstitialCoolDownTime":30}""", false, "gp+0:ad gp+29:- ui+2:ad ui+2:-", "" },
        // Exactly one cool-down after the last ad is still inside it; a moment later is past it.
        { """{"EnableAlternateInterAds":false,"InterstitialCoolDownTime":30}""", false, "ui+0:ad ui+30:- ui+0.1:ad", "" },
        // After an app-open ad: the next menu request is dropped, a gameplay request before it is served.
        { "", true, "ui+6:- ui+0:ad", "" },
        { "", true, "gp+0:ad ui+6:- ui+6:- ui+6:ad", "" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Requests_follow_the_cool_downs_and_the_alternation(string restriction, bool afterAppOpen, string script, string setup)
    {
        if (restriction.Length > 0) _rig.SetRemote("tv_adsRestriction", restriction);
        _rig.StartNetworks();
        LoadAndWait();
        if (setup == "ui-turn-taken") MediationSettings.canShowAlternativeAds = false;
        MediationSettings.RestrictInterAdAfterOpenAd = afterAppOpen;

        foreach (var (step, part, gameplay, seconds, expectAd) in Steps(script))
        {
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

    /// <summary>The steps of a script: number, text, gameplay or menu, seconds after the previous one, whether an ad must show.</summary>
    internal static IEnumerable<(int Step, string Part, bool Gameplay, double Seconds, bool ExpectAd)> Steps(string script)
    {
        var step = 0;
        foreach (var part in script.Split(' '))
        {
            step++;
            var seconds = double.Parse(part[3..part.IndexOf(':')], System.Globalization.CultureInfo.InvariantCulture);
            yield return (step, part, part.StartsWith("gp", StringComparison.Ordinal), seconds, part.EndsWith(":ad", StringComparison.Ordinal));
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

/// <summary>
/// The same scripts on the rules alone: <see cref="InterstitialPolicy"/> over a hand-kept history, an
/// interstitial always loaded, each shown ad closed at once.
/// </summary>
public sealed class InterstitialRulesTests
{
    private static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Local);
    private static readonly DateTime LongAgo = new(1990, 1, 1, 0, 0, 0, DateTimeKind.Local);

    private static AdsRestriction Restriction(string json) =>
        json.Length == 0 ? new() : JsonSerializer.Deserialize<AdsRestriction>(json, new JsonSerializerOptions { IncludeFields = true })!;

    [Theory]
    [MemberData(nameof(InterstitialPolicyTests.Scripts), MemberType = typeof(InterstitialPolicyTests))]
    public void Requests_follow_the_cool_downs_and_the_alternation(string restriction, bool afterAppOpen, string script, string setup)
    {
        var rules = Restriction(restriction);
        var history = new InterstitialHistory(LongAgo, LongAgo, TurnFree: setup != "ui-turn-taken", afterAppOpen);
        var now = Start;

        foreach (var (step, part, gameplay, seconds, expectAd) in InterstitialPolicyTests.Steps(script))
        {
            now = now.AddSeconds(seconds);
            var decision = InterstitialPolicy.Decide(history, now, rules, gameplay, loaded: true);

            Assert.True(expectAd == (decision.Verdict == InterstitialVerdict.Show), $"step {step} ({part}): {decision}");
            history = decision.Next;
            // The whole run is the first flow of the first session, as the orchestrator's rig is.
            if (decision.Verdict == InterstitialVerdict.Show) history = InterstitialPolicy.AfterClose(history, now, rules, firstFlowOfFirstSession: true);
        }
    }

    [Fact]
    public void Inside_the_cool_down_a_request_is_dropped_with_how_long_is_left()
    {
        var rules = Restriction("""{"EnableAlternateInterAds":false,"InterstitialCoolDownTime":10}""");
        var history = InterstitialPolicy.AfterClose(new(LongAgo, LongAgo, true, false), Start, rules, firstFlowOfFirstSession: false);

        var decision = InterstitialPolicy.Decide(history, Start.AddSeconds(6.5), rules, gameplay: false, loaded: true);

        Assert.Equal(new InterstitialDecision(InterstitialVerdict.Drop, "cool-down, 4 s left", history), decision);
    }

    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 3)]
    public void The_alternate_cool_down_is_the_first_sessions_only_in_its_first_flow(bool firstFlow, double expectedSeconds)
    {
        var rules = Restriction("""{"AlternativeInterstitialCoolDownTimeFirstSession":5,"AlternativeInterstitialCoolDownTime":3}""");

        var history = InterstitialPolicy.AfterClose(new(LongAgo, LongAgo, true, false), Start, rules, firstFlow);

        Assert.Equal(Start.AddSeconds(expectedSeconds), history.AlternateCoolDownEnds);
        Assert.Equal(Start.AddSeconds(10), history.CoolDownEnds);
    }

    [Fact]
    public void Without_an_interstitial_the_request_loads_one_and_the_turn_comes_back()
    {
        var decision = InterstitialPolicy.Decide(new(LongAgo, LongAgo, TurnFree: false, false), Start, new(), gameplay: false, loaded: false);

        Assert.Equal(InterstitialVerdict.NotLoaded, decision.Verdict);
        Assert.True(decision.Next.TurnFree);
    }

    [Theory]
    // alternation, after an app-open ad, gameplay request, seconds since the last close: networks asked, dropped after the app-open ad
    [InlineData(true, true, false, 60, 0, true)]
    [InlineData(true, true, true, 60, 1, false)]
    [InlineData(true, false, false, 1, 1, false)]
    [InlineData(false, false, false, 5, 0, false)]
    [InlineData(false, true, true, 5, 0, false)]
    [InlineData(false, false, false, 60, 1, false)]
    public void Only_a_request_that_gets_as_far_as_the_networks_asks_them(bool alternation, bool afterAppOpen, bool gameplay, double seconds, int asked, bool droppedAfterAppOpen)
    {
        var rules = Restriction($$"""{"EnableAlternateInterAds":{{(alternation ? "true" : "false")}},"InterstitialCoolDownTime":10}""");
        var history = InterstitialPolicy.AfterClose(new(LongAgo, LongAgo, true, afterAppOpen), Start, rules, firstFlowOfFirstSession: false);
        var asks = 0;

        var decision = InterstitialPolicy.Decide(history, Start.AddSeconds(seconds), rules, gameplay, () => ++asks > 0);

        Assert.Equal(asked, asks);
        Assert.Equal(droppedAfterAppOpen, decision.AfterAppOpen);
        Assert.Equal(decision, InterstitialPolicy.Decide(history, Start.AddSeconds(seconds), rules, gameplay, loaded: true));
    }

    [Fact]
    public void A_menu_request_right_after_an_app_open_ad_is_dropped_once()
    {
        var decision = InterstitialPolicy.Decide(new(LongAgo, LongAgo, true, AfterAppOpen: true), Start, new(), gameplay: false, loaded: true);

        Assert.Equal((InterstitialVerdict.Drop, "right after an app-open ad", false), (decision.Verdict, decision.Reason, decision.Next.AfterAppOpen));
    }
}

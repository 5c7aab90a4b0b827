/*
 * Drives the sandbox MAX network through AdsTestWorld, with a fresh world per test whose time
 * moves as the test runs it with Seconds or Until. A typical test tunes the settings, initialises,
 * loads a unit, waits until it is ready, shows it and closes it through Ads.Current. Results come
 * back as events on the main-thread queue, so handlers record into locals and the asserts follow
 * once more time has run. Showing a ready unit uses up its ad, even when the display fails.
 */
using BuildSite.Platform;
using BuildSite.Sandbox.Ads;

namespace BuildSite.Sandbox.Tests.Ads;

/// <summary>The MAX network: start-up, full-screen loads and shows, rewards, revenue, unit ids.</summary>
public class MaxNetworkTests
{
    [Fact]
    public void Initialisation_completes_after_the_delay_and_raises_its_event_once()
    {
        var w = new AdsTestWorld();
        // Asserts go after the frames: the main-thread queue logs a callback's exception instead of failing the test.
        var configs = new List<MaxSdkConfiguration>();
        w.Max.OnSdkInitializedEvent += configs.Add;
        w.Max.InitializeSdk([AdsTestWorld.MaxInter]);
        // The second call comes while the first is still pending and must not queue a second
        // event; Assert.Single below would catch it.
        w.Max.InitializeSdk([AdsTestWorld.MaxInter]);
        // The checks at 0.4 s and 0.6 s bracket the start-up delay; the further 0.1 s lets the
        // queued event arrive.
        w.Seconds(0.4);
        Assert.False(w.Max.IsInitialized());
        w.Seconds(0.2);
        Assert.True(w.Max.IsInitialized());
        w.Seconds(0.1);
        var config = Assert.Single(configs);
        Assert.True(config.IsSuccessfullyInitialized);
        Assert.Equal([AdsTestWorld.MaxInter], config.AdUnitIds);
    }

    [Fact]
    public void A_load_before_initialisation_fails()
    {
        var w = new AdsTestWorld();
        MaxErrorInfo? error = null;
        w.Max.Interstitial.OnAdLoadFailedEvent += (_, e) => error = e;
        // InitMax is left out here, so the load is refused, and the refusal arrives as an event
        // rather than an exception.
        w.Max.LoadInterstitial(AdsTestWorld.MaxInter);
        Assert.True(w.Until(() => error is not null));
        Assert.Equal(MaxErrorCode.SdkNotInitialized, error!.Code);
        Assert.False(w.Max.IsInterstitialReady(AdsTestWorld.MaxInter));
    }

    [Theory]
    [InlineData(1.0, true)]
    [InlineData(0.0, false)]
    public void Fill_decides_whether_the_unit_becomes_ready(double fill, bool ready)
    {
        // Rates of 1 and 0 take chance out of the fill, so each case has one certain outcome.
        var w = new AdsTestWorld(tune: s => s.Max.Format(SandboxAdFormat.Rewarded).FillRate = fill);
        w.InitMax();
        var loaded = 0;
        var failed = new List<MaxErrorInfo>();
        w.Max.Rewarded.OnAdLoadedEvent += (_, _) => loaded++;
        w.Max.Rewarded.OnAdLoadFailedEvent += (_, e) => failed.Add(e);
        w.Max.LoadRewardedAd(AdsTestWorld.MaxRewarded);
        w.Max.LoadRewardedAd(AdsTestWorld.MaxRewarded); // a load in flight is not doubled
        // The answer takes the format's latency (0.5..1 s): nothing is known before.
        w.Seconds(0.4);
        Assert.False(w.Max.IsRewardedAdReady(AdsTestWorld.MaxRewarded));
        Assert.Equal(0, loaded + failed.Count);
        // 1.2 s have now passed, beyond the 1 s upper end of the latency, with room left for the
        // event's delivery.
        w.Seconds(0.8);
        Assert.Equal(ready, w.Max.IsRewardedAdReady(AdsTestWorld.MaxRewarded));
        Assert.Equal(ready ? 1 : 0, loaded);
        Assert.Equal(ready ? 0 : 1, failed.Count);
        if (!ready) Assert.Equal(MaxErrorCode.NoFill, failed[0].Code);
    }

    [Theory]
    [InlineData(0.25)]
    [InlineData(0.75)]
    public void A_fill_rate_between_zero_and_one_fills_about_that_share_of_loads(double fill)
    {
        // Distinct ids are needed because a second load of a unit already in flight is dropped.
        // They are 16-digit hex numbers: i = 0 gives 000000000000f000 and i = 199 gives
        // 000000000000f0c7.
        var units = Enumerable.Range(0, 200).Select(i => $"{0xF000 + i:x16}").ToArray();
        var w = new AdsTestWorld(tune: s =>
        {
            s.Max.Format(SandboxAdFormat.Interstitial).FillRate = fill;
            // Ids missing from this set fail with InvalidAdUnitId, which neither counter records,
            // so the wait below would run out.
            s.Max.UnitIds.UnionWith(units);
        });
        w.InitMax();
        var loaded = 0;
        var noFill = 0;
        w.Max.Interstitial.OnAdLoadedEvent += (_, _) => loaded++;
        w.Max.Interstitial.OnAdLoadFailedEvent += (_, e) => { if (e.Code == MaxErrorCode.NoFill) noFill++; };

        foreach (var unit in units) w.Max.LoadInterstitial(unit);

        Assert.True(w.Until(() => loaded + noFill == units.Length), $"{loaded} loaded and {noFill} without fill of {units.Length}");
        // With 200 loads the tolerance of 0.1 is 20 loads: a rate of 0.25 accepts 30 to 70 fills,
        // and 0.75 accepts 130 to 170.
        Assert.InRange(loaded / (double)units.Length, fill - 0.1, fill + 0.1);
        // Readiness is asked of each unit separately, so this ties the number of loaded events to
        // the state the network keeps.
        Assert.Equal(loaded, units.Count(w.Max.IsInterstitialReady));
    }

    [Theory]
    [InlineData("")]
    [InlineData("nothing-like-a-unit")]
    public void An_empty_or_unknown_unit_id_fails_to_load(string unit)
    {
        var w = new AdsTestWorld();
        w.InitMax();
        MaxErrorInfo? error = null;
        string? failedUnit = null;
        // The failure must name the id exactly as it was passed in, the empty one included, so the
        // unit is captured with the error.
        w.Max.Interstitial.OnAdLoadFailedEvent += (u, e) => { failedUnit = u; error = e; };
        w.Max.LoadInterstitial(unit);
        Assert.True(w.Until(() => error is not null));
        Assert.Equal(unit, failedUnit);
        Assert.Equal(MaxErrorCode.InvalidAdUnitId, error!.Code);
    }

    [Fact]
    public void A_shown_interstitial_carries_its_placement_and_its_revenue_in_dollars()
    {
        // Equal minimum and maximum leave the revenue draw a single possible value, which the test
        // can then compare exactly.
        var w = new AdsTestWorld(tune: s => { var f = s.Max.Format(SandboxAdFormat.Interstitial); f.RevenueMin = f.RevenueMax = 0.0125; });
        w.InitMax();
        w.Max.LoadInterstitial(AdsTestWorld.MaxInter);
        Assert.True(w.Until(() => w.Max.IsInterstitialReady(AdsTestWorld.MaxInter)));
        var events = new List<string>();
        MaxAdInfo? paid = null;
        w.Max.Interstitial.OnAdDisplayedEvent += (_, i) => events.Add("displayed " + i.Placement);
        w.Max.Interstitial.OnAdRevenuePaidEvent += (_, i) => { events.Add("revenue"); paid = i; };
        w.Max.Interstitial.OnAdClickedEvent += (_, _) => events.Add("clicked");
        w.Max.Interstitial.OnAdHiddenEvent += (u, _) => events.Add("hidden " + u);

        w.Max.ShowInterstitial(AdsTestWorld.MaxInter, "GamePlay");
        // No frame has run since the show: the unit is spent and Ads.Current is set within the
        // call itself, while the events are still to come.
        Assert.False(w.Max.IsInterstitialReady(AdsTestWorld.MaxInter));
        var shown = w.Ads.Current!;
        Assert.Equal("Test Ad | MAX | Interstitial | " + AdsTestWorld.MaxInter, shown.Label);
        shown.Click();
        // An interstitial has to run for a while before it counts as finished; 5.1 s is enough
        // with these settings.
        w.Seconds(5.1);
        Assert.True(shown.Finished);
        shown.Close();
        w.Seconds(0.1);

        // The click was made before any frame ran, yet displayed and revenue still come ahead of
        // it, so the queue keeps the order in which events were raised.
        Assert.Equal(["displayed GamePlay", "revenue", "clicked", "hidden " + AdsTestWorld.MaxInter], events);
        Assert.Equal(0.0125, paid!.Revenue);
        // The event's format name is a different string from the Interstitial used in the
        // on-screen label.
        Assert.Equal("INTER", paid.AdFormat);
        Assert.Equal(AdsTestWorld.MaxInter, paid.AdUnitIdentifier);
        Assert.Contains(paid.NetworkName, new[] { "Source One", "Source Two" });
    }

    [Theory]
    [InlineData(3.1, true)]
    [InlineData(2.0, false)]
    public void A_rewarded_ad_rewards_only_a_watch_up_to_the_reward_time(double watch, bool rewarded)
    {
        var w = new AdsTestWorld();
        w.InitMax();
        w.Max.LoadRewardedAd(AdsTestWorld.MaxRewarded);
        Assert.True(w.Until(() => w.Max.IsRewardedAdReady(AdsTestWorld.MaxRewarded)));
        MaxReward? reward = null;
        var hidden = false;
        w.Max.Rewarded.OnAdReceivedRewardEvent += (_, r, _) => reward = r;
        w.Max.Rewarded.OnAdHiddenEvent += (_, _) => hidden = true;
        w.Max.ShowRewardedAd(AdsTestWorld.MaxRewarded);
        // The two cases lie on either side of the reward time: 2.0 s is too short and 3.1 s is
        // enough.
        w.Seconds(watch);
        w.Ads.Current!.Close();
        w.Seconds(0.1);
        Assert.True(hidden);
        // Closing early still raises the hidden event, so a missing reward is told apart from an
        // ad that did not close.
        Assert.Equal(rewarded ? new MaxReward("coins", 10) : null, reward);
    }

    [Fact]
    public void A_display_failure_reports_failed_to_display_and_uses_up_the_ad()
    {
        // A rate of 1 makes the show fail for certain, while the load before it still succeeds.
        var w = new AdsTestWorld(tune: s => s.Max.Format(SandboxAdFormat.AppOpen).ShowFailureRate = 1);
        w.InitMax();
        w.Max.LoadAppOpenAd(AdsTestWorld.MaxAppOpen);
        Assert.True(w.Until(() => w.Max.IsAppOpenAdReady(AdsTestWorld.MaxAppOpen)));
        MaxErrorInfo? error = null;
        var displayed = false;
        w.Max.AppOpen.OnAdDisplayFailedEvent += (_, e, _) => error = e;
        w.Max.AppOpen.OnAdDisplayedEvent += (_, _) => displayed = true;
        w.Max.ShowAppOpenAd(AdsTestWorld.MaxAppOpen);
        w.Seconds(0.1);
        Assert.Equal(MaxErrorCode.AdDisplayFailed, error!.Code);
        Assert.False(displayed);
        Assert.Null(w.Ads.Current);
        // The failed show has consumed the ad, so the unit needs a new load before it can be shown
        // again.
        Assert.False(w.Max.IsAppOpenAdReady(AdsTestWorld.MaxAppOpen));
    }

    [Fact]
    public void Showing_a_unit_that_is_not_ready_fails_to_display()
    {
        var w = new AdsTestWorld();
        w.InitMax();
        MaxErrorInfo? error = null;
        w.Max.Interstitial.OnAdDisplayFailedEvent += (_, e, _) => error = e;
        // Nothing was loaded for this unit, so the show ends in FullscreenAdNotReady, a different
        // code from the AdDisplayFailed of a loaded ad that fails to open.
        w.Max.ShowInterstitial(AdsTestWorld.MaxInter, "Pause");
        w.Seconds(0.1);
        Assert.Equal(MaxErrorCode.FullscreenAdNotReady, error!.Code);
    }

    [Fact]
    public void The_mediation_debugger_covers_the_game_until_closed()
    {
        var w = new AdsTestWorld();
        w.InitMax();
        w.Max.ShowMediationDebugger();
        Assert.Equal("Mediation Debugger", w.Ads.Current!.Format);
        Assert.Contains(w.Ads.Current.Lines, l => l.Contains(AdsTestWorld.MaxInter));
        // Closing clears Ads.Current at once; no frame has to run before the next check.
        w.Ads.Current.Close();
        Assert.Null(w.Ads.Current);
    }
}

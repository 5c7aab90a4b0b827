/*
 * Checks what happens once a loaded mobile-ads ad is shown. LoadAdmob runs the world until the
 * load is answered and hands back the ad object, on which the test subscribes before it shows the
 * ad and closes it through Ads.Current. Show and Close change the screen state at once, while the
 * ad's events come through the main-thread queue, so most checks wait a further 0.1 s. An ad
 * object is good for one show, and one full-screen ad can be open at a time.
 */
using BuildSite.Platform;
using BuildSite.Sandbox.Ads;

namespace BuildSite.Sandbox.Tests.Ads;

/// <summary>Showing mobile-ads full-screen ads: events, reward on a full watch only, paid values, show failures.</summary>
public class MobileAdsFullScreenTests
{
    [Fact]
    public void A_shown_interstitial_covers_the_screen_and_reports_open_impression_paid_click_and_close_in_order()
    {
        var w = new AdsTestWorld();
        var ad = w.LoadAdmob<IInterstitialAd>(w.MobileAds.LoadInterstitialAd, AdsTestWorld.AdmobInter);
        var events = new List<string>();
        ad.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdImpressionRecorded += () => events.Add("impression");
        ad.OnAdPaid += _ => events.Add("paid");
        ad.OnAdClicked += () => events.Add("clicked");
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");

        ad.Show();
        // Show fills Ads.Current before it returns, so the ad can be inspected and clicked without
        // running a frame.
        var shown = w.Ads.Current!;
        Assert.Equal("Test Ad | AdMob | Interstitial | " + AdsTestWorld.AdmobInter, shown.Label);
        Assert.True(w.Ads.TakesInput);
        // The ad is spent as soon as it opens, not when it is closed.
        Assert.False(ad.CanShowAd());
        shown.Click();
        w.Seconds(0.1);
        shown.Close();
        w.Seconds(0.1);

        Assert.Equal(["opened", "impression", "paid", "clicked", "closed"], events);
        Assert.Null(w.Ads.Current);
    }

    [Theory]
    [InlineData(SandboxAdFormat.Rewarded, 3.2, true)]
    [InlineData(SandboxAdFormat.Rewarded, 2.5, false)]
    [InlineData(SandboxAdFormat.RewardedInterstitial, 3.2, true)]
    [InlineData(SandboxAdFormat.RewardedInterstitial, 2.5, false)]
    public void The_reward_comes_only_after_a_watch_up_to_the_reward_time(SandboxAdFormat format, double watch, bool rewarded)
    {
        var w = new AdsTestWorld();
        Reward? reward = null;
        var closed = false;
        IFullScreenAd ad;
        if (format == SandboxAdFormat.Rewarded)
        {
            var r = w.LoadAdmob<IRewardedAd>(w.MobileAds.LoadRewardedAd, AdsTestWorld.AdmobRewarded);
            // The reward callback belongs to this one call of Show, whereas the close event is
            // subscribed on the ad; subscribing after Show is in time because the ad is closed
            // further down.
            r.Show(x => reward = x);
            ad = r;
        }
        else
        {
            var r = w.LoadAdmob<IRewardedInterstitialAd>(w.MobileAds.LoadRewardedInterstitialAd, AdsTestWorld.AdmobRewarded);
            r.Show(x => reward = x);
            ad = r;
        }
        ad.OnAdFullScreenContentClosed += () => closed = true;

        // 2.5 s falls short of the reward time and 3.2 s passes it, for both rewarded formats.
        w.Seconds(watch);
        w.Ads.Current!.Close();
        w.Seconds(0.1);

        Assert.True(closed);
        Assert.Equal(rewarded, reward is not null);
        if (rewarded) Assert.Equal(new Reward("coins", 10), reward);
    }

    [Fact]
    public void The_game_being_paused_does_not_stop_the_ad_from_earning_its_reward()
    {
        var w = new AdsTestWorld();
        var ad = w.LoadAdmob<IRewardedAd>(w.MobileAds.LoadRewardedAd, AdsTestWorld.AdmobRewarded);
        Reward? reward = null;
        // A time scale of zero stops game time, so the reward can come only if the watch is
        // counted on real time.
        w.World.Clock.TimeScale = 0;
        ad.Show(x => reward = x);
        w.Seconds(3.2);
        Assert.NotNull(reward);
    }

    [Theory]
    [InlineData("USD", 0.0125)]
    [InlineData("EUR", 0.5)]
    public void The_paid_event_carries_micro_units_and_the_currency_code(string currency, double revenue)
    {
        var w = new AdsTestWorld(tune: s =>
        {
            s.MobileAds.Currency = currency;
            var f = s.MobileAds.Format(SandboxAdFormat.Interstitial);
            // Equal limits fix the revenue, so the expected value can be worked out exactly.
            f.RevenueMin = f.RevenueMax = revenue;
        });
        var ad = w.LoadAdmob<IInterstitialAd>(w.MobileAds.LoadInterstitialAd, AdsTestWorld.AdmobInter);
        AdValue? paid = null;
        ad.OnAdPaid += v => paid = v;
        ad.Show();
        Assert.True(w.Until(() => paid is not null));
        // The value is in millionths of the currency unit: 0.0125 becomes 12,500 and 0.5 becomes
        // 500,000. Rounding before the cast keeps a floating-point product just under a whole
        // number from losing one.
        Assert.Equal((long)Math.Round(revenue * 1_000_000), paid!.Value);
        Assert.Equal(currency, paid.CurrencyCode);
    }

    [Fact]
    public void A_show_failure_reports_failed_to_open_and_shows_nothing()
    {
        var w = new AdsTestWorld(tune: s => s.MobileAds.Format(SandboxAdFormat.Interstitial).ShowFailureRate = 1);
        var ad = w.LoadAdmob<IInterstitialAd>(w.MobileAds.LoadInterstitialAd, AdsTestWorld.AdmobInter);
        AdError? failed = null;
        var opened = false;
        ad.OnAdFullScreenContentFailed += e => failed = e;
        ad.OnAdFullScreenContentOpened += () => opened = true;
        ad.Show();
        w.Seconds(0.1);
        Assert.NotNull(failed);
        Assert.False(opened);
        Assert.Null(w.Ads.Current);
        // The failed show has used up the ad, although it was not seen.
        Assert.False(ad.CanShowAd());
    }

    [Fact]
    public void A_show_failure_rate_between_zero_and_one_fails_about_that_share_of_shows()
    {
        var w = new AdsTestWorld(tune: s => s.MobileAds.Format(SandboxAdFormat.Interstitial).ShowFailureRate = 0.3);
        var ads = new List<IInterstitialAd>();
        for (var i = 0; i < 100; i++)
            w.MobileAds.LoadInterstitialAd(AdsTestWorld.AdmobInter, new AdRequest(), (ad, _) => ads.Add(ad!));
        // Each load gives its own ad object even though the unit id is the same, so 100 ads can
        // wait side by side.
        Assert.True(w.Until(() => ads.Count == 100));
        int failed = 0, opened = 0;
        foreach (var ad in ads)
        {
            ad.OnAdFullScreenContentFailed += _ => failed++;
            ad.OnAdFullScreenContentOpened += () => opened++;
            ad.Show();
            // An ad left open would make the next show fail and be counted as a drawn failure.
            // Current is null after a failed show, hence the conditional call.
            w.Ads.Current?.Close();
        }
        w.Seconds(0.1);
        // Every show must end in exactly one of the two events, or the sum would miss 100.
        Assert.Equal(100, failed + opened);
        // The rate of 0.3 predicts 30 failures in 100 shows; 10 either way are allowed.
        Assert.InRange(failed, 20, 40);
    }

    [Fact]
    public void An_ad_shows_once_and_a_second_ad_cannot_open_over_the_first()
    {
        var w = new AdsTestWorld();
        var first = w.LoadAdmob<IInterstitialAd>(w.MobileAds.LoadInterstitialAd, AdsTestWorld.AdmobInter);
        var second = w.LoadAdmob<IAppOpenAd>(w.MobileAds.LoadAppOpenAd, AdsTestWorld.AdmobInter);
        var errors = new List<AdError>();
        first.OnAdFullScreenContentFailed += errors.Add;
        second.OnAdFullScreenContentFailed += errors.Add;

        first.Show();
        second.Show();
        w.Seconds(0.1);
        Assert.Single(errors);
        // A show refused because another ad is open does not spend the ad, unlike a drawn show
        // failure.
        Assert.True(second.CanShowAd());

        w.Ads.Current!.Close();
        // The screen is free again, so this error comes from the ad having been shown before, as
        // its code confirms.
        first.Show();
        w.Seconds(0.1);
        Assert.Equal(2, errors.Count);
        Assert.Equal(SandboxFullScreenAd.ErrorAdReused, errors[1].GetCode());
    }

    [Fact]
    public void A_loaded_ad_expires()
    {
        // The expiry is in seconds: the ad is still good at 9 s and gone at 10.5 s.
        var w = new AdsTestWorld(tune: s => s.MobileAds.Format(SandboxAdFormat.Interstitial).Expiry = 10);
        var ad = w.LoadAdmob<IInterstitialAd>(w.MobileAds.LoadInterstitialAd, AdsTestWorld.AdmobInter);
        w.Seconds(9);
        Assert.True(ad.CanShowAd());
        w.Seconds(1.5);
        Assert.False(ad.CanShowAd());
    }

    [Fact]
    public void The_main_thread_executor_runs_the_action_at_the_next_update()
    {
        var w = new AdsTestWorld();
        var ran = false;
        // The action is queued and not run inside the call, which the check before the frame
        // proves.
        w.MobileAds.ExecuteInUpdate(() => ran = true);
        Assert.False(ran);
        w.Runner.Frame();
        Assert.True(ran);
    }
}

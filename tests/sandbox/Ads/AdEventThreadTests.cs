using BuildSite.Platform;

namespace BuildSite.Sandbox.Tests.Ads;

/// <summary>Where mobile-ads callbacks arrive: the main thread with the switch on, the network's thread without.</summary>
public class AdEventThreadTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Load_callbacks_arrive_on_the_thread_the_switch_says(bool mainThread)
    {
        var w = new AdsTestWorld();
        w.MobileAds.RaiseAdEventsOnMainThread = mainThread;
        var testThread = Environment.CurrentManagedThreadId;
        using var answered = new ManualResetEventSlim();
        var callbackThread = 0;
        w.MobileAds.LoadInterstitialAd(AdsTestWorld.AdmobInter, new AdRequest(), (_, _) =>
        {
            callbackThread = Environment.CurrentManagedThreadId;
            answered.Set();
        });
        w.Until(() => answered.IsSet, 5);
        Assert.True(answered.Wait(TimeSpan.FromSeconds(10)), "no callback");
        Assert.Equal(mainThread, callbackThread == testThread);
    }

    [Fact]
    public void A_callback_on_the_networks_thread_counts_as_outside_work_until_it_and_what_it_posted_are_done()
    {
        var w = new AdsTestWorld();
        w.MobileAds.RaiseAdEventsOnMainThread = false;
        using var release = new ManualResetEventSlim();
        var ran = new List<string>();
        w.MobileAds.LoadInterstitialAd(AdsTestWorld.AdmobInter, new AdRequest(), (_, _) =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            w.MobileAds.ExecuteInUpdate(() => ran.Add("handled"));
        });
        Assert.True(w.Until(() => w.World.MainThread.InFlight > 0, 5), "the callback was never handed to the network's thread");

        // Held on its thread: a recorded run's frame would wait for it, and nothing has come back.
        Assert.False(w.World.MainThread.WaitForAllOutsideWork(TimeSpan.FromMilliseconds(30)));
        Assert.Empty(ran);
        release.Set();
        Assert.True(w.World.MainThread.WaitForAllOutsideWork(TimeSpan.FromSeconds(10)));
        // Once the callback is done, what it handed to the main thread is queued: the next frame runs it.
        w.Runner.World.Frame(0.02f);
        Assert.Equal(["handled"], ran);
        Assert.Equal(["mobile-ads-callbacks#1"], w.World.MainThread.LastDrainedLabels);
    }
}

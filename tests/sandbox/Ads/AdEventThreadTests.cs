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
}

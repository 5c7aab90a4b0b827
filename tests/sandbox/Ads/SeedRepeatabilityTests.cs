/*
 * Compares whole runs of both ad networks, each reduced to a list of text lines. Run builds a
 * world from the seed, makes a fixed series of loads and shows, and logs each answer with its
 * frame number, so a changed latency shows as well as a changed fill, source or revenue. The calls
 * and their order must be the same in each run, or the lists could not be compared.
 */
using BuildSite.Platform;
using BuildSite.Sandbox.Ads;

namespace BuildSite.Sandbox.Tests.Ads;

/// <summary>The same seed and the same calls give the same fills, latencies, sources and revenue.</summary>
public class SeedRepeatabilityTests
{
    [Fact]
    public void Runs_with_the_same_seed_repeat_and_another_seed_differs()
    {
        var a = Run(42);
        Assert.Equal(a, Run(42));
        Assert.NotEqual(a, Run(43));
    }

    private static List<string> Run(int seed)
    {
        var w = new AdsTestWorld(seed, s =>
        {
            foreach (var net in new[] { s.MobileAds, s.Max })
            {
                var f = net.Format(SandboxAdFormat.Interstitial);
                // Half fill and wide ranges leave room for the seed to matter; a fixed rate or
                // value would look the same under any seed.
                f.FillRate = 0.5;
                f.LatencyMin = 0.2;
                f.LatencyMax = 2;
                f.RevenueMin = 0.001;
                f.RevenueMax = 0.1;
            }
        });
        w.InitMax();
        var log = new List<string>();
        for (var i = 0; i < 12; i++)
        {
            w.MobileAds.LoadInterstitialAd(AdsTestWorld.AdmobInter, new AdRequest(), (ad, e) =>
                log.Add(ad is null
                    ? $"A no-fill at {w.World.Clock.FrameCount}"
                    : $"A {ad.GetResponseInfo()!.GetLoadedAdapterResponseInfo()!.AdSourceName} at {w.World.Clock.FrameCount}"));
        }
        // The R format writes the revenue with enough digits to tell any two values apart.
        w.Max.Interstitial.OnAdLoadedEvent += (_, info) => log.Add($"B {info.NetworkName} {info.Revenue:R} at {w.World.Clock.FrameCount}");
        w.Max.Interstitial.OnAdLoadFailedEvent += (_, e) => log.Add($"B {e.Code} at {w.World.Clock.FrameCount}");
        for (var i = 0; i < 6; i++)
        {
            w.Max.LoadInterstitial(AdsTestWorld.MaxInter);
            // Longer than the 2 s maximum latency, so each round's load is answered before the
            // next begins.
            w.Seconds(2.1);
            if (w.Max.IsInterstitialReady(AdsTestWorld.MaxInter))
            {
                w.Max.ShowInterstitial(AdsTestWorld.MaxInter, "GamePlay");
                // Frees the screen, so that the next round's show is not refused.
                w.Ads.Current?.Close();
            }
        }
        w.Seconds(3);
        return log;
    }
}

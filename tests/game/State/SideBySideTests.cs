using BuildSite.Game.Ads;
using BuildSite.Game.AdsCore;
using BuildSite.Game.Level;
using BuildSite.Game.State;
using BuildSite.Game.Tests.Ads;
using BuildSite.Game.Tests.Machines;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.State;

/// <summary>
/// Two worlds in one process, each on a thread of its own, never see each other's class-level state: one plays a
/// level through the input while the other runs a sequence of interstitials, at the same time.
/// </summary>
public sealed class SideBySideTests
{
    [Fact]
    public void A_level_and_an_ad_sequence_run_at_once_on_two_threads_each_with_its_own_state()
    {
        using var bothBuilt = new Barrier(2);
        string? levelResult = null, adsResult = null;

        var level = new Thread(() => levelResult = Guarded(() =>
        {
            using var run = new GameplayRun(0);
            bothBuilt.SignalAndWait(TimeSpan.FromMinutes(1));   // both worlds built before either runs
            run.Play(run.LevelTime);
            Assert.Equal(LevelOutcome.Completed, run.Outcome);
            // This thread's names are the level's world's, whatever the other thread set meanwhile.
            Assert.Equal(0, GameConstants.currentLevel);
            Assert.Same(run.World, EconomyManager.instance!.World);
            Assert.Same(run.World, AdsPlugin.Instance!.World);
            Assert.Same(run.World, UINController.instance!.World);
        }));
        var ads = new Thread(() => adsResult = Guarded(() =>
        {
            using var rig = new AdsRig();
            GameConstants.currentLevel = 6;
            bothBuilt.SignalAndWait(TimeSpan.FromMinutes(1));   // both worlds built before either runs
            rig.SetRemote("tv_adsRestriction", """{"EnableAlternateInterAds":false,"InterstitialCoolDownTime":5}""");
            rig.StartNetworks();
            for (var i = 0; i < 3; i++)
            {
                rig.Plugin.LoadInterstitialAd();
                Assert.True(rig.Until(() => rig.Plugin.IsInterstitialAdAvailable(true)), "no interstitial loaded");
                rig.Time.Advance(6);
                rig.Plugin.showInterstitialAd(false, AdsPlacement.MainMenuPlay);
                rig.Frames(2);
                Assert.NotNull(rig.Ads.Current);
                rig.CloseAd();
                // The level's world has its own orchestrator, level and economy: none of them is seen here.
                Assert.Same(rig.Plugin, AdsPlugin.Instance);
                Assert.Null(UINController.instance);
                Assert.Equal(6, GameConstants.currentLevel);
            }
            Assert.Null(EconomyManager.instance);
            Assert.True(MediationSettings.adsPluginInitialized);
        }));
        level.Start();
        ads.Start();
        level.Join();
        ads.Join();

        Assert.Null(levelResult);
        Assert.Null(adsResult);
    }

    private static string? Guarded(Action body)
    {
        try
        {
            body();
            return null;
        }
        catch (Exception e) { return e.ToString(); }
    }
}

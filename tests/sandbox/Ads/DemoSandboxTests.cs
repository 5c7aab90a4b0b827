/*
 * Brings up the Demo_Sandbox scene without a window and checks it from two sides: the state of the
 * ads module and the event list the demo object keeps. The UI system and the ads module are
 * installed before the scene loads. Frames then run until both ads are up, for at most 1200.
 */
using BuildSite.Demo;
using BuildSite.Engine;
using BuildSite.Platform;
using BuildSite.Sandbox.Ads;

namespace BuildSite.Sandbox.Tests.Ads;

/// <summary>The demo scene on the bundled settings: it auto-shows a banner and an interstitial and lists the events.</summary>
public class DemoSandboxTests
{
    [Fact]
    public void The_demo_scene_comes_up_with_a_banner_and_an_interstitial_and_lists_their_events()
    {
        var runner = new HeadlessRunner(assetsFolder: RepoAssets.Folder, seed: 1);
        runner.World.AddSystem(new UiSystem());
        var ads = SandboxAdsModule.Install(runner.World, new LaunchOptions { AssetsFolder = RepoAssets.Folder, Seed = 1 });
        runner.LoadScene("Demo_Sandbox");

        Assert.True(runner.RunUntil(() => ads.Current is not null && ads.VisibleBanners.Any(), 1200));
        Assert.Equal("Interstitial", ads.Current!.Format);
        Assert.Equal("AdMob", ads.VisibleBanners.First().Network);
        // Ad events arrive through the main-thread queue, so the list is read a few frames later.
        runner.RunFrames(5);
        var demo = runner.World.FindObjectOfType<DemoSandbox>()!;
        Assert.Contains(demo.Events, e => e.EndsWith("AdMob Interstitial: opened"));
        Assert.Contains(demo.Events, e => e.Contains("AdMob Banner: paid"));
        Assert.Contains(demo.Events, e => e.EndsWith("MAX: initialised with 5 ad units"));
    }
}

/*
 * Runs the demo scene in a real window for 300 frames, saves a screenshot and samples its pixels.
 * The ads module returned by Install tells which ads are up and where the banner lies, and the
 * picture must agree. The services and modules are installed before the scene is loaded, and the
 * window runs last.
 */
using BuildSite.Engine.Scenes;
using BuildSite.Engine.Ui;
using BuildSite.Engine.Window;
using BuildSite.Platform;
using BuildSite.Sandbox.Ads;
using Rl = Raylib_cs.Raylib;

namespace BuildSite.Sandbox.Tests.Ads;

/// <summary>The demo scene in the real window (under Xvfb in CI): the screenshot shows the banner and the interstitial.</summary>
[Collection(WindowCollection.Name)]
public sealed class DemoSandboxWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "buildsite-ads-window", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder also raises an IOException, so clean-up passes when nothing was written
        // there.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_screenshot_of_the_demo_shows_a_banner_and_a_full_screen_interstitial()
    {
        Needs.Display();
        // Setting the environment variable sends the picture outside the temporary folder, so it
        // survives Dispose.
        var options = new LaunchOptions { AssetsFolder = RepoAssets.Folder, Seed = 1, Frames = 300, Screenshot = Environment.GetEnvironmentVariable("BUILDSITE_KEEP_SHOT") ?? Path.Combine(_dir, "demo.png") };
        var world = new World(new MemoryPreferences(), new SceneFileSource(RepoAssets.Folder), options.Seed);
        world.SetService(options);
        UiModule.Install(world, options);
        var ads = SandboxAdsModule.Install(world, options);
        world.Scenes.LoadSceneNow("Demo_Sandbox");

        Assert.Equal(0, WindowHost.Run(world, options));
        Assert.NotNull(ads.Current);
        var banner = ads.VisibleBanners.Single();
        Assert.True(File.Exists(options.Screenshot));

        var image = Rl.LoadImage(options.Screenshot);
        try
        {
            var (bx, by, bw, bh) = banner.Bounds;
            var inBanner = Rl.GetImageColor(image, (int)(bx + bw / 2), (int)(by + bh * 0.8f));
            var inAd = Rl.GetImageColor(image, 200, 600);
            // Same row as the banner sample but near the left edge, so a teal tint across the
            // whole row would fail the test.
            var outside = Rl.GetImageColor(image, 20, (int)(by + bh * 0.8f));
            // The banner's teal shows through the shade beside the ad; the ad's own panel is bright teal.
            Assert.True(inBanner.G > inBanner.R + 15, $"no banner colour at the banner: {inBanner}");
            Assert.True(outside.G <= outside.R + 10, $"banner colour outside the banner: {outside}");
            Assert.True(inAd.G > 90 && inAd.G > inAd.R + 40, $"no interstitial at the centre: {inAd}");
        }
        finally { Rl.UnloadImage(image); }
    }
}

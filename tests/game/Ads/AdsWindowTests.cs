using BuildSite.App;
using BuildSite.Engine;
using BuildSite.Engine.Window;
using BuildSite.Game.Ads;
using BuildSite.Game.AdsCore;
using BuildSite.Platform;
using BuildSite.Sandbox.Ads;
using BuildSite.Tests;
using Rl = Raylib_cs.Raylib;

namespace BuildSite.Game.Tests.Ads;

/// <summary>The ads stack in the real window (under Xvfb in CI), each test in a process of its own.</summary>
public sealed class AdsWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "buildsite-ads-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>Acts on the frames of a window run: the test's hand in a world it can't step itself.</summary>
    private sealed class Probe : Component
    {
        public Action<Probe>? EachFrame;
        protected internal override void OnFrame() => EachFrame?.Invoke(this);
    }

    private (World World, LaunchOptions Options) Wired(int frames, string shot)
    {
        // A frame a sixtieth of a second, each drawn as soon as it can be (the frame counts below are game time), in
        // the smallest window.
        SmallestWindow.Under(_root);
        var options = new LaunchOptions { AssetsFolder = AssetsFolder.Locate(), Seed = 1, Frames = frames, Screenshot = shot, Unpaced = true };
        var world = new World(new MemoryPreferences(), new BuildSite.Engine.Scenes.SceneFileSource(options.AssetsFolder), options.Seed);
        world.SetService(AppPaths.Under(_root).Ensure());
        world.SetService(options);
        Wiring.Install(world, options);
        return (world, options);
    }

    [Fact]
    public void In_the_window_the_launch_app_open_ad_is_on_screen_when_the_main_menu_comes_in()
    {
        if (OwnProcess.RunsElsewhere()) return;
        Needs.Display();
        var (world, options) = Wired(1500, Path.Combine(_root, "launch.png"));
        string? onScreenAtSwitch = null;
        var switched = false;
        world.Scenes.SceneLoaded += scene =>
        {
            if (scene.Name != "MainMenu" || switched) return;
            switched = true;
            onScreenAtSwitch = world.RequireService<SandboxAds>().Current?.UnitId ?? "nothing";
        };
        world.Scenes.LoadSceneNow("Splash");

        Assert.Equal(0, WindowHost.Run(world, options));

        Assert.True(switched, "the splash never moved on");
        Assert.Equal("0000000000000a01", onScreenAtSwitch); // the MAX app-open unit of the bundled remote ids
    }

    [Fact]
    public void A_cover_is_drawn_over_the_game()
    {
        if (OwnProcess.RunsElsewhere()) return;
        Needs.Display();
        var shotCover = Environment.GetEnvironmentVariable("BUILDSITE_KEEP_SHOT") ?? Path.Combine(_root, "cover.png");
        var (world, options) = Wired(90, shotCover);
        world.Scenes.LoadSceneNow("Splash");
        var probe = world.CreateObject("Probe").AddComponent<Probe>();
        probe.EachFrame = p =>
        {
            if (p.Clock.FrameCount != 30 || AdsPlugin.Instance is not { } ads) return;
            AdCovers.BuildMissing(ads);
            ads.RewardedVideoAdLoadingScreen!.SetActive(true);
        };

        Assert.Equal(0, WindowHost.Run(world, options));

        var image = Rl.LoadImage(shotCover);
        try
        {
            // Below the splash's bright title the cover's card shows (under its lines); its shade darkens the rest.
            var centre = Rl.GetImageColor(image, image.Width / 2, image.Height / 2 + image.Height / 9);
            var edge = Rl.GetImageColor(image, 20, image.Height / 2);
            Assert.True(centre.R is > 20 and < 60 && centre.B > centre.R, $"no cover card at the centre: {centre}");
            Assert.True(edge.R < 20 && edge.G < 20, $"no cover shade at the edge: {edge}");
        }
        finally { Rl.UnloadImage(image); }
    }

    [Fact]
    public void A_full_screen_ad_is_drawn_over_the_cover()
    {
        if (OwnProcess.RunsElsewhere()) return;
        Needs.Display();
        var shot = Environment.GetEnvironmentVariable("BUILDSITE_KEEP_SHOT") ?? Path.Combine(_root, "ad.png");
        var (world, options) = Wired(660, shot);
        world.Scenes.LoadSceneNow("Splash");
        var probe = world.CreateObject("Probe").AddComponent<Probe>();
        probe.EachFrame = p =>
        {
            // By frame 600 the launch preload (three seconds into the sequence) has brought an interstitial.
            if (p.Clock.FrameCount != 600 || AdsPlugin.Instance is not { } ads) return;
            ads.interstitialAdLoadingScreen!.SetActive(true);
            ads.showInterstitialAd(true, AdsPlacement.GamePlay);
        };

        Assert.Equal(0, WindowHost.Run(world, options));

        Assert.NotNull(world.RequireService<SandboxAds>().Current);
        var image = Rl.LoadImage(shot);
        try
        {
            var centre = Rl.GetImageColor(image, image.Width / 2, image.Height / 2 + image.Height / 9);
            Assert.True(centre.B > centre.R + 40, $"no ad over the cover at the centre: {centre}");
        }
        finally { Rl.UnloadImage(image); }
    }
}

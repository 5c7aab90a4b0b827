using System.Numerics;
using BuildSite.Platform;
using BuildSite.Sandbox.Ads;

namespace BuildSite.Sandbox.Tests.Ads;

/// <summary>The ads on screen through the UI: a full-screen ad takes the input until closed; banners take taps.</summary>
public class AdOverlayTests
{
    [Fact]
    public void A_full_screen_ad_takes_the_pointer_from_the_game_until_its_close_button_is_pressed()
    {
        var w = new AdsTestWorld();
        w.World.AddSystem(new UiSystem());
        var gameClicks = 0;
        var gameButton = GameButton(w.World);
        gameButton.onClick.AddListener(() => gameClicks++);
        var centre = new Vector2(640, 360);

        Tap(w, centre);
        Assert.Equal(1, gameClicks);

        var ad = w.LoadAdmob<IInterstitialAd>(w.MobileAds.LoadInterstitialAd, AdsTestWorld.AdmobInter);
        ad.Show();
        w.Runner.Frame();
        var overlay = w.World.RequireService<AdOverlay>();
        Assert.True(w.World.GetSystem<UiSystem>()!.IsInputBlocked);
        Tap(w, centre);
        Assert.Equal(1, gameClicks);
        Assert.Equal(1, w.Ads.Current!.Clicks);

        Tap(w, overlay.CloseButton!.ScreenRect.Center);
        Assert.Null(w.Ads.Current);
        Assert.False(w.World.GetSystem<UiSystem>()!.IsInputBlocked);
        Tap(w, centre);
        Assert.Equal(2, gameClicks);
    }

    /// <summary>The ad's close button and its body click audibly, as every button of the game does, also with the keys.</summary>
    [Theory]
    [InlineData("close", false)]
    [InlineData("close", true)]
    [InlineData("body", false)]
    public void The_ads_close_button_and_body_click_as_the_games_own_buttons(string which, bool byKeys)
    {
        var w = new AdsTestWorld();
        w.World.AddSystem(new UiSystem());
        var click = AudioClip.Generate("click", 22050, 0.2f, _ => 0.5f);
        w.World.Assets.Register<AudioClip>(name => name == "click" ? click : null); // the game's sound set names it so
        var ad = w.LoadAdmob<IInterstitialAd>(w.MobileAds.LoadInterstitialAd, AdsTestWorld.AdmobInter);
        ad.Show();
        w.Runner.Frame();
        var overlay = w.World.RequireService<AdOverlay>();
        var button = which == "close" ? overlay.CloseButton! : overlay.AdBody!;
        Assert.Same(click, button.clickSound);

        if (byKeys) w.Runner.Input.Tap(Key.Escape);
        else w.Runner.Input.Click(button.ScreenRect.Center.X, button.ScreenRect.Center.Y);
        w.Runner.RunFrames(2); // a click goes down in one frame and up in the next

        Assert.True(w.World.Find("UI Sound")?.GetComponent<AudioSource>() is { isPlaying: true }, "no click was heard");
        if (which == "close") Assert.Null(w.Ads.Current);
        else Assert.Equal(1, w.Ads.Current!.Clicks);
    }

    /// <summary>With the pointer in use, the first Enter or pad A closes a full-screen ad: its Close is the one thing to do there.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_the_pointer_in_use_the_first_Enter_or_A_closes_the_full_screen_ad(bool pad)
    {
        var w = new AdsTestWorld();
        w.World.AddSystem(new UiSystem());
        GameButton(w.World);
        Tap(w, new Vector2(640, 360)); // the player works the game with the mouse
        var ad = w.LoadAdmob<IInterstitialAd>(w.MobileAds.LoadInterstitialAd, AdsTestWorld.AdmobInter);
        ad.Show();
        w.Runner.RunFrames(2);
        Assert.NotNull(w.Ads.Current);

        if (pad) w.Runner.Input.SetButton(GamepadButton.South, true);
        else w.Runner.Input.Tap(Key.Enter);
        w.Runner.Frame();
        w.Runner.Input.SetButton(GamepadButton.South, false);
        w.Runner.Frame();

        Assert.Null(w.Ads.Current);
    }

    [Fact]
    public void Escape_closes_the_full_screen_ad()
    {
        var w = new AdsTestWorld();
        w.InitMax();
        w.Max.LoadInterstitial(AdsTestWorld.MaxInter);
        Assert.True(w.Until(() => w.Max.IsInterstitialReady(AdsTestWorld.MaxInter)));
        w.Max.ShowInterstitial(AdsTestWorld.MaxInter, "Pause");
        w.Runner.Input.Tap(Key.Escape);
        w.Runner.RunFrames(2);
        Assert.Null(w.Ads.Current);
    }

    [Fact]
    public void A_tap_on_a_banner_is_a_click_on_it()
    {
        var w = new AdsTestWorld();
        w.World.AddSystem(new UiSystem());
        var view = w.MobileAds.CreateBannerView(AdsTestWorld.AdmobBanner, AdSize.Banner, AdPosition.Bottom);
        var clicks = 0;
        view.OnAdClicked += () => clicks++;
        view.LoadAd(new AdRequest());
        Assert.True(w.Until(() => w.Ads.VisibleBanners.Any()));
        w.Runner.Frame();
        Tap(w, new Vector2(640, 695));
        Assert.Equal(1, clicks);
        Assert.Equal(1, w.Ads.Banners.Single().Clicks);
    }

    [Fact]
    public void Banners_and_the_full_screen_ad_stay_up_across_a_scene_load()
    {
        var w = new AdsTestWorld();
        w.World.AddSystem(new UiSystem());
        var view = w.MobileAds.CreateBannerView(AdsTestWorld.AdmobBanner, AdSize.Banner, AdPosition.Top);
        view.LoadAd(new AdRequest());
        var ad = w.LoadAdmob<IInterstitialAd>(w.MobileAds.LoadInterstitialAd, AdsTestWorld.AdmobInter);
        ad.Show();
        w.Runner.Frame();
        var overlay = w.World.RequireService<AdOverlay>();
        var close = overlay.CloseButton!;

        w.Runner.LoadScene("Demo_Sandbox");
        w.Runner.RunFrames(3);

        Assert.False(close.IsDestroyed);
        Assert.Same(close, overlay.CloseButton);
        Assert.True(w.World.GetSystem<UiSystem>()!.IsInputBlocked);
        Assert.Single(w.Ads.VisibleBanners);
        Assert.Contains(w.World.GetSystem<UiSystem>()!.Nodes, n => n.Object.Name.StartsWith("AdMob Banner"));
    }

    [Fact]
    public void The_status_line_counts_the_reward_down_and_then_says_it_was_earned()
    {
        var w = new AdsTestWorld();
        w.World.AddSystem(new UiSystem());
        var ad = w.LoadAdmob<IRewardedAd>(w.MobileAds.LoadRewardedAd, AdsTestWorld.AdmobRewarded);
        ad.Show(_ => { });
        w.Runner.Frame();
        var status = w.World.RequireService<AdOverlay>().FullScreenCanvas!.Object.FindChild("Ad/Status")!.GetComponent<Text>()!;
        Assert.Equal("Reward in 3 s. Closing now gives no reward.", status.text);
        w.Seconds(1.5);
        Assert.Equal("Reward in 2 s. Closing now gives no reward.", status.text);
        w.Seconds(1.6);
        Assert.Equal("Reward earned. Close the ad to collect it.", status.text);
    }

    /// <summary>
    /// At the player's largest text size a banner's label grows only as far as it keeps the lines it has at the usual
    /// size, measured with the window's font, and stays in the banner, whose size is the network's.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(800, 600, 1f)]
    [InlineData(2560, 1440, 2f)]
    public void A_larger_text_size_keeps_each_banners_label_on_its_lines_and_inside_it(int width, int height, float scale)
    {
        var font = BuildSite.Engine.Ui.UiFont.Load(Path.Combine(RepoAssets.Folder, BuildSite.Engine.Ui.UiFont.FolderName));
        Assert.NotNull(font);
        Dictionary<string, (int Lines, float Size, (float, float, float, float) Bounds)> Labels(float textScale)
        {
            var w = new AdsTestWorld();
            w.World.SetService(new ScreenInfo(width, height, scale));
            w.World.SetService(new PlayerSettings { TextScale = textScale });
            w.World.AddSystem(new UiSystem { TextMeasurer = font });
            w.MobileAds.CreateBannerView(AdsTestWorld.AdmobBanner, AdSize.Banner, AdPosition.Bottom).LoadAd(new AdRequest());
            w.MobileAds.CreateBannerView(AdsTestWorld.AdmobBanner, AdSize.MediumRectangle, AdPosition.Center).LoadAd(new AdRequest());
            w.InitMax();
            w.Max.CreateBanner(AdsTestWorld.MaxBanner, MaxBannerPosition.TopCenter);
            w.Max.ShowBanner(AdsTestWorld.MaxBanner);
            w.Max.CreateMRec(AdsTestWorld.MaxMrec, MaxAdViewPosition.CenterLeft);
            w.Max.ShowMRec(AdsTestWorld.MaxMrec);
            Assert.True(w.Until(() => w.Ads.VisibleBanners.Count() == 4));
            w.Runner.RunFrames(2);
            var labels = new Dictionary<string, (int, float, (float, float, float, float))>();
            foreach (var b in w.Ads.VisibleBanners)
            {
                var text = w.World.FindObjectsOfType<Text>().Single(t => t.Object.Parent!.Name == $"{b.Network} {b.Format} {b.UnitId}");
                var layout = text.GetLayout(font);
                Assert.True(layout.Height <= text.ScreenRect.Height + 1 && layout.Lines.All(l => l.Width <= text.ScreenRect.Width + 1),
                    $"{b.Network} {b.Format}'s label runs out of it at text size {textScale}");
                labels[$"{b.Network} {b.Format}"] = (layout.Lines.Count, text.LaidOutRestingPixelSize, b.Bounds);
            }
            return labels;
        }

        var usual = Labels(1f);
        var largest = Labels(PlayerSettings.LargestTextScale);
        foreach (var (banner, was) in usual)
        {
            var now = largest[banner];
            Assert.True(now.Lines <= was.Lines, $"{banner}'s label wraps onto {now.Lines} lines at the largest text size, {was.Lines} at the usual");
            Assert.True(now.Size >= was.Size, $"{banner}'s label is drawn smaller at the largest text size");
            Assert.Equal(was.Bounds, now.Bounds);
        }
    }

    private static Button GameButton(World world)
    {
        var root = world.CreateObject("Game UI");
        var canvas = root.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1280, 720);
        var b = world.CreateObject("Play", root.Transform);
        b.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80));
        b.AddComponent<Panel>();
        return b.AddComponent<Button>();
    }

    private static void Tap(AdsTestWorld w, Vector2 at)
    {
        w.Runner.Input.Click(at.X, at.Y);
        w.Runner.RunFrames(3);
    }
}

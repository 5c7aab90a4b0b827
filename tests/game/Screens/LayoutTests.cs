using System.Text.Json.Nodes;
using BuildSite.Game.State;
using BuildSite.Platform;
using BuildSite.Sandbox.Ads;
using BuildSite.Tests;
using static BuildSite.Game.Tests.Screens.LayoutCases;

namespace BuildSite.Game.Tests.Screens;

// The rows are shared out in three parts that run side by side (see ITheoryPart).
public sealed class LayoutTestsA : LayoutTests<PartA>;
public sealed class LayoutTestsB : LayoutTests<PartB>;
public sealed class LayoutTestsC : LayoutTests<PartC>;

/// <summary>The rows of the layout tests, whole: the window shapes and the screens and ad setups tried on each.</summary>
public static class LayoutCases
{
    public enum AdSet { AdmobTop, MaxTopLeft, MaxAdaptiveBottom }

    internal static readonly (int, int)[] Shapes = [(1280, 720), (800, 600), (1024, 768), (2560, 1080), (3440, 1440), (1280, 1024)];

    private static TheoryData<T, int, int> OnEveryShape<T>(IEnumerable<T> cases)
    {
        var data = new TheoryData<T, int, int>();
        foreach (var c in cases)
            foreach (var (w, h) in Shapes)
                data.Add(c, w, h);
        return data;
    }

    public static TheoryData<string, int, int> Windows() => OnEveryShape(["MainMenu", "ModeSelection", "LevelSelection", "GamePLAY"]);

    public static TheoryData<AdSet, int, int> AdWindows() => OnEveryShape(Enum.GetValues<AdSet>());

    public static TheoryData<int, int> Shape()
    {
        var data = new TheoryData<int, int>();
        foreach (var (w, h) in Shapes) data.Add(w, h);
        return data;
    }
}

/// <summary>
/// Every screen fits the window, whatever its size and shape: no button runs off an edge; and no banner or
/// rectangle ad, on either network, at its size for the window, covers a button, a clock or a title.
/// </summary>
public abstract class LayoutTests<TPart> : IDisposable where TPart : ITheoryPart
{
    // Made by the tests that use it: the ad tests build a game of their own, with their remote settings.
    private ScreensFixture? _fixture;
    private ScreensFixture _f => _fixture ??= new();

    public void Dispose() => _fixture?.Dispose();

    public static IEnumerable<ITheoryDataRow> Windows() => TheoryParts.Of<TPart>(LayoutCases.Windows());

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_button_and_panel_is_inside_the_window(string scene, int width, int height)
    {
        _f.World.ReplaceService(new ScreenInfo(width, height));
        GameConstants.currentLevel = 0;
        _f.Open(scene);
        if (scene == "MainMenu")
        {
            _f.Click("/UI/Side/Settings"); // the largest panel, over the menu
            _f.Run.RunFrames(20);
        }
        _f.Run.RunFrames(2);

        var outside = _f.World.RequireService<UiSystem>().Nodes
            .Where(n => n.Object.GetComponent<Selectable>() is { IsActiveAndEnabled: true } || n.Object.Name == "Dialog")
            .Where(n => n.Rect.X < -0.5f || n.Rect.Y < -0.5f || n.Rect.X + n.Rect.Width > width + 0.5f || n.Rect.Y + n.Rect.Height > height + 0.5f)
            .Select(n => $"{n.Object.Path} at {n.Rect}")
            .ToList();
        Assert.Empty(outside);
    }

    // ---- ads ----

    /// <summary>
    /// The networks' banner and rectangle as the remote settings can place them: the AdMob adaptive banner (768 × 90
    /// at 1280 wide) with its rectangle bottom right; the MAX 320 × 50 banner with its MREC, both top left (the
    /// bundled settings); the MAX adaptive banner across the bottom with the MREC centre right.
    /// </summary>
    private static void Configure(AdSet set, JsonObject remote)
    {
        var network = set == AdSet.AdmobTop ? 0 : 1;
        foreach (var format in new[] { "MediationForBanner", "MediationForRect" }) remote["tv_AdsType"]![format] = network;
        var banner = remote["tv_bannerSetting"]!;
        if (set == AdSet.MaxAdaptiveBottom)
        {
            banner["EnableMaxAdaptive"] = true;
            banner["Max_bannerPosition"] = 7;
            banner["Max_rectbannerPosition"] = 5;
        }
    }

    public static IEnumerable<ITheoryDataRow> AdWindows() => TheoryParts.Of<TPart>(LayoutCases.AdWindows());

    [Theory]
    [MemberData(nameof(AdWindows))]
    public void No_banner_or_rectangle_ad_covers_a_button_a_clock_or_a_title_on_any_screen(AdSet set, int width, int height)
    {
        using var f = new ScreensFixture(testLevels: true, remote: r => Configure(set, r));
        f.World.ReplaceService(new ScreenInfo(width, height));
        var sandbox = f.World.RequireService<SandboxAds>();
        var covered = new List<string>();

        void Check(string screen, bool rectangle)
        {
            // The ads come in after their load; each screen is looked at once they are up.
            bool Up(string format) => sandbox.Banners.Any(b => b.IsVisible && (b.Format is "MREC" or "Medium Rectangle") == (format == "rect"));
            Assert.True(f.Run.RunUntil(() => Up("banner") && (!rectangle || Up("rect")), maxFrames: 300), $"{screen}: the {(Up("banner") ? "rectangle" : "banner")} did not come up (a control under an ad can't be pressed); before it:\n{string.Join("\n", covered)}");
            f.Run.RunFrames(30); // panels finish their slide, the layout settles
            var ads = sandbox.Banners.Where(b => b.IsVisible).Select(b => (b.Label, Rect: Bounds(b))).ToList();
            foreach (var n in f.World.RequireService<UiSystem>().Nodes)
            {
                if (n.Canvas.ignoreSafeArea || n.Object.IsDestroyed || !n.Object.ActiveInHierarchy) continue;
                var what = n.Object.GetComponent<Selectable>() is { IsActiveAndEnabled: true } ? "button"
                    : n.Object.GetComponent<Text>() is { IsActiveAndEnabled: true, text.Length: > 0 } t && t.GroupAlpha > 0 ? $"text \"{t.text}\""
                    : null;
                if (what is null) continue;
                foreach (var (label, rect) in ads)
                    if (Meets(n.Rect, rect)) covered.Add($"{screen}: {what} {n.Object.Path} at {n.Rect} under {label} at {rect}");
            }
        }

        f.StartFromSplash();
        Check("main menu", rectangle: false);
        f.Click("/UI/Side/Settings");
        Check("main menu settings", rectangle: false);
        f.Tap(Key.Escape);
        f.Run.RunFrames(20);
        f.Click("/UI/Side/Exit");
        Check("exit panel", rectangle: true);
        f.Click("/Panels/ExitPanel/Dialog/No");
        f.Run.RunFrames(20);

        f.Open("ModeSelection");
        Check("mode selection", rectangle: false);
        f.Open("LevelSelection");
        Check("level selection", rectangle: false);
        f.Click("/UI/Grid/Level1");
        Check("level selection loading", rectangle: true);

        f.RunUntilScene("GamePLAY");
        f.CloseAds();
        Check("objective", rectangle: false);
        f.Tap(Key.Enter);
        f.Run.RunFrames(20);
        Check("level in play", rectangle: false);
        f.Click("/LevelUI/HUD/Pause");
        Check("pause panel", rectangle: true);
        f.Click("/LevelUI/Panels/PausePanel/Dialog/Resume");
        f.Run.RunFrames(20);

        f.Click(ScreensFixture.FinishButton);
        f.RunUntilScene("GameOver");
        f.CloseAds(4);
        Check("result panel", rectangle: true);

        Assert.Empty(covered);
    }

    public static IEnumerable<ITheoryDataRow> Shape() => TheoryParts.Of<TPart>(LayoutCases.Shape());

    [Theory]
    [MemberData(nameof(Shape))]
    public void The_launch_app_open_ad_s_close_button_sits_on_the_ad_not_over_the_coin_counter(int width, int height)
    {
        _f.World.ReplaceService(new ScreenInfo(width, height));
        var sandbox = _f.World.RequireService<SandboxAds>();
        _f.Run.LoadScene("Splash");
        Assert.True(_f.Run.RunUntil(() => { Thread.Sleep(1); return _f.Scene == "MainMenu" && sandbox.Current is { Format: "App Open" or "APPOPEN" }; }, maxFrames: 60 * 60),
            $"no launch app-open ad over the main menu (in {_f.Scene}, {sandbox.Current?.Format})");
        _f.Run.RunFrames(3);

        var close = _f.Overlay.CloseButton!.ScreenRect;
        var ad = _f.Overlay.AdBody!.ScreenRect;
        Assert.True(close.X >= ad.X && close.Y >= ad.Y && close.XMax <= ad.XMax && close.YMax <= ad.YMax, $"the close button at {close} is off the ad at {ad}");
        var coins = _f.Get<UiBehaviour>("/UI/Coins").ScreenRect;
        Assert.False(Meets(close, coins), $"the close button at {close} is over the coin counter at {coins}");
    }

    private static Rect Bounds(ShownBanner b)
    {
        var (x, y, w, h) = b.Bounds;
        return new Rect(x, y, w, h);
    }

    private static bool Meets(Rect a, Rect b) =>
        Math.Min(a.XMax, b.XMax) - Math.Max(a.X, b.X) > 0.5f && Math.Min(a.YMax, b.YMax) - Math.Max(a.Y, b.Y) > 0.5f;
}

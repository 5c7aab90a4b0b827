/*
 * Loads the Demo_Widgets scene and checks its widgets from the outside, by clicking at their
 * screen positions. Load installs the render, audio and UI modules before it loads the scene,
 * Widget finds a component by its scene path, and Click builds on Widget. Two tests stay headless
 * and read the demo's state and status text; the third passes the world to WindowHost and samples
 * pixels of the screenshot. The shared collection keeps xUnit from running this class in parallel
 * with others in it.
 */
using System.Runtime.CompilerServices;
using BuildSite.Demo;
using BuildSite.Engine;
using BuildSite.Engine.Audio;
using BuildSite.Engine.Render;
using BuildSite.Engine.Ui;
using BuildSite.Engine.Window;
using BuildSite.Platform;
using BuildSite.Window.Tests.Window;
using Rl = Raylib_cs.Raylib;

namespace BuildSite.Window.Tests.Ui;

/// <summary>The widget showcase scene, played headless with simulated input and drawn in the window.</summary>
[Collection(RaylibCollection.Name)]
public sealed class DemoWidgetsSceneTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "buildsite-ui-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may never have been created; DirectoryNotFoundException is an IOException, so
        // that case passes quietly too.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static HeadlessRunner Load(bool headless)
    {
        var run = new HeadlessRunner(assetsFolder: Assets());
        var options = new LaunchOptions { Headless = headless };
        RenderModule.Install(run.World, options);
        // The with expression makes a copy, so the UI module below still gets the caller's own
        // headless choice.
        AudioModule.Install(run.World, options with { Headless = true }); // the buttons' click sound; no device needed
        UiModule.Install(run.World, options);
        run.LoadScene("Demo_Widgets");
        run.Frame();
        return run;
    }

    /// <summary>The repo's assets, found from the test binaries or, when they were built elsewhere, from this source file.</summary>
    private static string Assets([CallerFilePath] string here = "")
    {
        // The compiler fills in the path as long as the caller passes no argument. If the second
        // search fails too, its exception reaches the test.
        try { return AssetsFolder.Locate(); }
        catch (DirectoryNotFoundException) { return AssetsFolder.Locate(Path.GetDirectoryName(here)!); }
    }

    /// <summary>
    /// A missing object and a missing component both end in this exception, which names the path
    /// instead of leaving a null reference further on.
    /// </summary>
    private static T Widget<T>(HeadlessRunner run, string path) where T : class =>
        run.World.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    private static void Click(HeadlessRunner run, string path)
    {
        // The click goes to a point, not to the widget, so whatever lies on top there receives it.
        // The overlay check depends on that.
        var c = Widget<UiBehaviour>(run, path).ScreenRect.Center;
        run.Input.Click(c.X, c.Y);
        run.RunFrames(2);
    }

    [Fact]
    public void The_showcase_answers_clicks_and_its_overlay_blocks_the_panel()
    {
        var run = Load(headless: true);
        var demo = run.World.FindObjectOfType<DemoWidgets>()!;
        var status = Widget<Text>(run, "UI/StatusBar/Status");

        Click(run, "UI/Panel/Play");
        // The locked button must add nothing: the count stays at 1 and the status still speaks of
        // Play.
        Click(run, "UI/Panel/Locked");
        Assert.Equal(1, demo.Clicks);
        Assert.Equal("Play clicked 1 time", status.text);

        Click(run, "UI/Panel/OverlayToggle");
        Assert.True(run.World.Find("Overlay")!.ActiveSelf);
        Click(run, "UI/Panel/Play");
        Assert.Equal(1, demo.Clicks);

        Click(run, "Overlay/Dialog/Close");
        Assert.True(Widget<PanelTween>(run, "Overlay").IsClosing); // it plays shut before it goes
        // The closing tween has to finish within these 20 frames; a longer one needs a higher
        // count here.
        run.RunFrames(20);
        Assert.False(run.World.Find("Overlay")!.ActiveSelf);
        Click(run, "UI/Panel/Play");
        Assert.Equal(2, demo.Clicks);
    }

    [Fact]
    public void The_showcase_slider_drives_the_bar()
    {
        var run = Load(headless: true);
        var slider = Widget<Slider>(run, "UI/Panel/Volume");
        var bar = Widget<Image>(run, "UI/Panel/BarBack/BarFill");
        var r = slider.ScreenRect;
        // Clicks a fifth of the way along: a slider starting at x 100 and 400 wide would be hit at
        // 180, for a value of 0.2.
        run.Input.Click(r.X + r.Width * 0.2f, r.Center.Y);
        run.RunFrames(2);
        Assert.Equal(0.2f, bar.fillAmount, 2);
        Assert.Equal("volume 0.20", Widget<Text>(run, "UI/StatusBar/Status").text);
    }

    [Fact]
    public void The_window_draws_the_showcase()
    {
        Needs.Display();
        var run = Load(headless: false);
        // With the variable set, the picture goes to the given path and so can outlive Dispose,
        // which deletes only the test's own folder.
        var shot = Environment.GetEnvironmentVariable("BUILDSITE_KEEP_UI_SHOT") ?? Path.Combine(_dir, "widgets.png");
        var code = WindowHost.Run(run.World, new LaunchOptions { Frames = 10, Screenshot = shot });
        Assert.Equal(0, code);

        var play = Widget<UiBehaviour>(run, "UI/Panel/Play").ScreenRect;
        var bar = Widget<UiBehaviour>(run, "UI/Panel/BarBack").ScreenRect;
        var image = Rl.LoadImage(shot);
        try
        {
            // Layout coordinates are used directly as pixels, so the screenshot must have the same
            // scale as ScreenRect. Six pixels in from the corner keeps clear of the centre.
            var p = Rl.GetImageColor(image, (int)play.X + 6, (int)play.Y + 6);
            Assert.True(p.B > 150 && p.B > p.R + 60, $"expected the blue button, found {p.R},{p.G},{p.B}");
            // Samples at 30% and 90% of the width, so the bar's fill at the time of the screenshot
            // must end between those two points.
            var filled = Rl.GetImageColor(image, (int)(bar.X + bar.Width * 0.3f), (int)bar.Center.Y);
            var empty = Rl.GetImageColor(image, (int)(bar.X + bar.Width * 0.9f), (int)bar.Center.Y);
            Assert.True(filled.G > 150 && filled.R < 120, $"expected the green fill, found {filled.R},{filled.G},{filled.B}");
            Assert.True(empty.G < 90, $"expected the empty part of the bar, found {empty.R},{empty.G},{empty.B}");
        }
        finally { Rl.UnloadImage(image); }
    }
}

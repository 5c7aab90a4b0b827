using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Window.Tests.Ui;

/// <summary>Canvases lay out in the safe area: clear of the bands along the top and bottom and of the kept-clear rectangle.</summary>
public sealed class SafeAreaTests
{
    private static UiFixture Fixture(int w, int h, float top, float bottom, Rect? clear)
    {
        var ui = new UiFixture(w, h);
        ui.World.SetService(ui.Ui.SafeArea);
        ui.Ui.SafeArea.Set(top, bottom, clear);
        return ui;
    }

    [Theory]
    // A band along the top: the screen starts under it and scales to the height left.
    [InlineData(1280, 720, 90, 0, null, null, null, null, 0, 90, 1280, 630)]
    [InlineData(800, 600, 0, 50, null, null, null, null, 0, 0, 800, 550)]
    // A rectangle top left: a 16:9 layout fits larger in the column beside it at 1280 × 720 ...
    [InlineData(1280, 720, 50, 0, 0f, 0f, 300f, 250f, 300, 50, 980, 670)]
    // ... and in the row under it at 800 × 600.
    [InlineData(800, 600, 50, 0, 0f, 0f, 300f, 250f, 0, 250, 800, 350)]
    // A rectangle at the centre of the right edge: the column to its left.
    [InlineData(1280, 720, 0, 50, 980f, 235f, 300f, 250f, 0, 0, 980, 670)]
    public void The_safe_area_leaves_the_bands_and_takes_the_best_strip_beside_the_rectangle(int w, int h, float top, float bottom,
        float? x, float? y, float? cw, float? ch, float ax, float ay, float aw, float ah)
    {
        Rect? clear = x is null ? null : new Rect(x.Value, y!.Value, cw!.Value, ch!.Value);
        var ui = Fixture(w, h, top, bottom, clear);
        Assert.Equal(new Rect(ax, ay, aw, ah), ui.Ui.SafeArea.Area(new Vector2(w, h)));
    }

    [Fact]
    public void Controls_stay_in_the_safe_area_backdrops_cover_the_window_and_the_ads_canvas_spans_it_all()
    {
        var ui = Fixture(1280, 720, 90, 0, new Rect(0, 0, 300, 250));
        var canvas = ui.Canvas();
        var back = ui.World.CreateObject("Shade", canvas.Transform);
        back.AddComponent<RectTransform>().Stretch();
        var shade = back.AddComponent<Panel>();
        var corner = ui.Button(back.GetComponent<RectTransform>()!, "Back", 0, 0); // top left of the screen
        var ads = ui.Canvas("Ads", sortOrder: 30000);
        ads.ignoreSafeArea = true;
        var banner = ui.Element(ads, "Banner", Vector2.Zero, new Vector2(300, 250)).AddComponent<Panel>();
        ui.Frame();

        Assert.Equal(new Rect(0, 0, 1280, 720), shade.ScreenRect);
        var area = new Rect(300, 90, 980, 630);
        Assert.Equal(area.X, corner.ScreenRect.X, 2);
        Assert.Equal(area.Y, corner.ScreenRect.Y, 2);
        Assert.Equal(canvas.ScaleFor(area.Size), canvas.ScaleFactor, 4);
        Assert.Equal(new Rect(0, 0, 300 * 2 / 3f, 250 * 2 / 3f), banner.ScreenRect); // scaled from 1920 × 1080 over the whole window

        ui.Ui.SafeArea.Set(0, 0, null);
        ui.Frame();
        Assert.Equal(0, corner.ScreenRect.X, 2);
        Assert.Equal(0, corner.ScreenRect.Y, 2);
    }
}

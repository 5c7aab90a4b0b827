/*
 * Checks that UI rectangles, text size and draw order come out right at different window sizes.
 * Tests build elements on a UiFixture canvas laid out for 1920×1080 reference pixels, run a frame,
 * and compare screen-pixel results; ScreenRect, ScaleFactor and PixelSize are read after that
 * frame. Expected sizes are reference pixels times the canvas scale.
 */
using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Window.Tests.Ui;

public sealed class LayoutTests
{
    [Theory]
    // A 200×100 button 20 reference pixels in from the bottom-right corner of a 1920×1080 canvas.
    [InlineData(1920, 1080, 1700, 960, 200, 100)]
    [InlineData(1280, 720, 1280 - 20 * 2 / 3f - 200 * 2 / 3f, 720 - 20 * 2 / 3f - 100 * 2 / 3f, 200 * 2 / 3f, 100 * 2 / 3f)]
    public void A_corner_anchored_element_keeps_its_corner_and_scales(int w, int h, float x, float y, float width, float height)
    {
        var ui = new UiFixture(w, h);
        var o = ui.World.CreateObject("Pause", ui.Canvas().Transform);
        var rt = o.AddComponent<RectTransform>();
        // Anchored at the corner (1, 1), the offset is negative to go inwards. At 1280×720 the
        // scale is 2/3, so X is 1280 - 13.33 - 133.33 = 1133.33.
        rt.Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 100));
        ui.Frame();

        Assert.Equal(x, rt.ScreenRect.X, 2);
        Assert.Equal(y, rt.ScreenRect.Y, 2);
        Assert.Equal(width, rt.ScreenRect.Width, 2);
        Assert.Equal(height, rt.ScreenRect.Height, 2);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void A_stretched_child_fills_its_parent_less_its_insets(int w, int h)
    {
        var ui = new UiFixture(w, h);
        var canvas = ui.Canvas();
        var panel = ui.World.CreateObject("Panel", canvas.Transform).AddComponent<RectTransform>();
        panel.Stretch(10, 20, 30, 40);
        var fill = ui.World.CreateObject("Fill", panel.Transform).AddComponent<Panel>(); // no rect: fills the parent
        ui.Frame();

        var s = canvas.ScaleFactor;
        // The insets are left 10, top 20, right 30 and bottom 40, so width loses 10 + 30 and
        // height 20 + 40, each scaled.
        AssertRect(new Rect(10 * s, 20 * s, w - 40 * s, h - 60 * s), panel.ScreenRect);
        Assert.Equal(panel.ScreenRect, fill.ScreenRect);
    }

    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 0.5f, 2 / 3f)]
    [InlineData(1920, 540, 0f, 1f)]   // by width
    [InlineData(1920, 540, 1f, 0.5f)] // by height
    public void The_canvas_scale_follows_the_window_by_width_height_or_a_mix(int w, int h, float match, float scale)
    {
        var ui = new UiFixture(w, h);
        var canvas = ui.Canvas();
        // At 1920×540 the width ratio is 1 and the height ratio 0.5; match 0 takes the first and
        // match 1 the second.
        canvas.matchWidthOrHeight = match;
        ui.Frame();
        Assert.Equal(scale, canvas.ScaleFactor, 3);
    }

    [Fact]
    public void Text_scales_with_the_window_but_never_below_its_minimum()
    {
        var ui = new UiFixture();
        var text = ui.World.CreateObject("Coins", ui.Canvas().Transform).AddComponent<Text>();
        text.fontSize = 30;
        text.minPixelSize = 14;
        ui.Frame();
        Assert.Equal(30f, text.PixelSize, 2);

        // The scale becomes 1/3, which would make the text 10 px, so the 14 px minimum takes over.
        ui.Screen.SetSize(640, 360, 1f);
        ui.Frame();
        Assert.Equal(14f, text.PixelSize, 2);
    }

    [Fact]
    public void Long_text_wraps_inside_its_rectangle_and_centres()
    {
        var ui = new UiFixture();
        var o = ui.Element(ui.Canvas(), "Objective", new(0, 0), new(600, 400));
        var text = o.AddComponent<Text>();
        text.fontSize = 50; // 30 px per character with the headless measurer: 20 characters per line
        text.alignment = TextAlignment.MiddleCenter;
        text.text = "Drive the roller over the fresh road";
        ui.Frame();

        var layout = text.GetLayout(ui.Ui.TextMeasurer);
        // "Drive the roller" has 16 characters and " over" would make 21, one too many; the second
        // line fits with 19.
        Assert.Equal(["Drive the roller", "over the fresh road"], layout.Lines.Select(l => text.DisplayText.Substring(l.Start, l.Length)));
        Assert.All(layout.Lines, l => Assert.InRange(l.Width, 0, 600));
        // The first line is 16 × 30 = 480 px wide, so it starts at 60 and is centred on 300.
        Assert.Equal(300f, layout.Lines[0].X + layout.Lines[0].Width / 2, 2);
        Assert.Equal(200f, layout.Lines[0].Y + layout.Height / 2, 2);
    }

    [Fact]
    public void The_higher_sort_order_draws_last()
    {
        var ui = new UiFixture();
        // Top is created first so that creation order alone would give the wrong result.
        ui.Canvas("Top", sortOrder: 5);
        ui.Canvas("Bottom", sortOrder: -1);
        ui.Frame();
        Assert.Equal(["Bottom", "Top"], ui.Ui.Nodes.Select(n => n.Object.Name));
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}

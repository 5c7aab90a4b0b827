using System.Numerics;
using BuildSite.Engine.Ui;
using BuildSite.Engine.Window;
using BuildSite.Platform;
using BuildSite.Window.Tests.Window;
using Rl = Raylib_cs.Raylib;

namespace BuildSite.Window.Tests.Ui;

/// <summary>UI text drawn in the real window: sharp at small and large sizes, and as wide on screen as the layout measured it.</summary>
[Collection(RaylibCollection.Name)]
public sealed class UiTextWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "buildsite-text-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>White texts on black, at scale 1 (the canvas's reference is the window), drawn for a few frames; the last frame's pixels.</summary>
    private (Raylib_cs.Image Shot, List<Text> Texts) Draw(params (string Text, int Size, FontStyle Style)[] lines)
    {
        var world = new World();
        var options = new LaunchOptions { Frames = 4, Screenshot = Path.Combine(_dir, "text.png") };
        UiModule.Install(world, options);
        var canvas = world.CreateObject("Canvas").AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(WindowHost.Width, WindowHost.Height);
        canvas.Object.AddComponent<Panel>().color = new Color(0, 0, 0);
        var texts = new List<Text>();
        var y = 20f;
        foreach (var (s, size, style) in lines)
        {
            var o = world.CreateObject(s, canvas.Transform);
            o.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(20, y), new Vector2(1200, size * 1.3f));
            var t = o.AddComponent<Text>();
            t.text = s;
            t.fontSize = size;
            t.fontStyle = style;
            t.color = Color.White;
            t.wrap = false;
            texts.Add(t);
            y += size * 1.5f;
        }
        Assert.Equal(0, WindowHost.Run(world, options));
        return (Rl.LoadImage(options.Screenshot), texts);
    }

    private static float Luma(Raylib_cs.Image image, int x, int y)
    {
        var c = Rl.GetImageColor(image, x, y);
        return (c.R + c.G + c.B) / 3f;
    }

    /// <summary>Of the pixels with any ink, the share at full ink: sharp glyphs have thin soft edges, blurred ones wide ramps.</summary>
    private static float Sharpness(Raylib_cs.Image image, Rect r)
    {
        int ink = 0, full = 0;
        for (var y = (int)r.Y; y < (int)r.YMax && y < image.Height; y++)
            for (var x = (int)r.X; x < (int)r.XMax && x < image.Width; x++)
            {
                var l = Luma(image, x, y);
                if (l > 40) ink++;
                if (l > 215) full++;
            }
        return ink == 0 ? 0 : (float)full / ink;
    }

    /// <summary>The leftmost and rightmost columns with ink inside <paramref name="r"/>.</summary>
    private static (int Left, int Right) InkColumns(Raylib_cs.Image image, Rect r)
    {
        int left = int.MaxValue, right = -1;
        for (var y = (int)r.Y; y < (int)r.YMax; y++)
            for (var x = (int)r.X; x < (int)r.XMax; x++)
                if (Luma(image, x, y) > 100) { left = Math.Min(left, x); right = Math.Max(right, x); }
        return (left, right);
    }

    [Fact]
    public void Small_and_large_text_is_drawn_sharp()
    {
        Needs.Display();
        var (shot, texts) = Draw(("Hello Widgets 123", 16, FontStyle.Normal), ("Hello Widgets", 96, FontStyle.Bold));
        try
        {
            var small = Sharpness(shot, texts[0].ScreenRect);
            var large = Sharpness(shot, texts[1].ScreenRect);
            output.WriteLine($"sharpness: 16 px {small:0.00}, 96 px {large:0.00}");
            // Raylib's built-in font scaled to these sizes gives about 0.18 and 0.22.
            Assert.True(small > 0.23f, $"16 px text is soft: {small:0.00} of its ink is full");
            Assert.True(large > 0.7f, $"96 px text is blurred: {large:0.00} of its ink is full");
        }
        finally { Rl.UnloadImage(shot); }
    }

    [Fact]
    public void Text_on_screen_is_as_wide_as_the_layout_measured_it()
    {
        Needs.Display();
        var (shot, texts) = Draw(("Measure Widgets", 40, FontStyle.Normal), ("Measure Widgets", 64, FontStyle.Bold));
        try
        {
            foreach (var t in texts)
            {
                var line = t.GetLayout(t.World.GetSystem<UiSystem>()!.TextMeasurer).Lines[0];
                var (left, right) = InkColumns(shot, t.ScreenRect);
                output.WriteLine($"{t.PixelSize} px {t.fontStyle}: measured {line.X:0.0}..{line.X + line.Width:0.0}, ink {left}..{right}");
                // Ink sits inside the advances, short of them by no more than the side bearings of the end glyphs.
                var slack = t.PixelSize * 0.12f;
                Assert.InRange(left, line.X - 1, line.X + slack);
                Assert.InRange(right, line.X + line.Width - slack, line.X + line.Width + 1);
            }
        }
        finally { Rl.UnloadImage(shot); }
    }

    [Fact]
    public void The_font_file_gives_the_same_advances_as_the_atlases_the_window_draws_with()
    {
        Needs.Display();
        var font = UiFont.Load(UiFont.LocateFolder(new LaunchOptions())!)!;
        var world = new World();
        var checkedGlyphs = 0;
        var wrong = new List<string>();
        world.CreateObject("Probe").AddComponent<AtlasProbe>().check = () =>
        {
            foreach (var style in new[] { FontStyle.Normal, FontStyle.Bold })
            {
                var metrics = font.MetricsOf(style);
                var atlas = Rl.LoadFontEx(font.PathOf(style), 50, [.. UiFont.Codepoints], UiFont.Codepoints.Count);
                try
                {
                    for (var i = 0; i < atlas.GlyphCount; i++)
                    {
                        unsafe
                        {
                            var g = atlas.Glyphs[i];
                            checkedGlyphs++;
                            // Blanks are never drawn from the atlas (the pen only moves), and Raylib keeps no advance for this one.
                            if (g.Value == 0xA0) continue;
                            // Raylib keeps whole pixels of the same advance, cut down.
                            var ours = metrics.Advance((char)g.Value) * 50f;
                            if (ours - g.AdvanceX is < 0f or >= 1f) wrong.Add($"{style} U+{g.Value:X4}: {ours:0.00} against {g.AdvanceX}");
                        }
                    }
                }
                finally { Rl.UnloadFont(atlas); }
            }
        };
        Assert.Equal(0, WindowHost.Run(world, new LaunchOptions { Frames = 1 }));
        Assert.Equal(2 * UiFont.Codepoints.Count, checkedGlyphs);
        Assert.Empty(wrong);
    }

    /// <summary>Runs a check once inside the window's first frame, where Raylib can load fonts.</summary>
    private sealed class AtlasProbe : Component
    {
        public Action? check;

        protected internal override void OnFrame()
        {
            check?.Invoke();
            check = null;
        }
    }
}

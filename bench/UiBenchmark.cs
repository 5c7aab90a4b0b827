using System.Diagnostics;
using System.Numerics;
using BuildSite.Engine.Ui;
using BuildSite.Engine.Window;
using BuildSite.Platform;
using Raylib_cs;
using PColor = BuildSite.Platform.Color;

namespace BuildSite.Bench;

/// <summary>
/// A busy screen of UI in the real window: 60 texts in both weights and six sizes, rich text with links,
/// buttons with one focused, sliders, fills and a panel that keeps tweening open and shut. Prints the median
/// frame time, the managed bytes a frame of layout and drawing allocates, and the glyph atlases it needed.
/// </summary>
public sealed class UiBenchmark : IBenchmark
{
    public string Name => "ui";

    public void Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        if (!BareWindow.OpenForBenchmark("ui")) return;
        try
        {
            var world = new World();
            world.SetService(new ScreenInfo(WindowHost.Width, WindowHost.Height));
            UiModule.Install(world, new LaunchOptions());
            var ui = world.GetSystem<UiSystem>()!;
            var renderer = world.GetSystem<UiRenderer>()!;
            var tween = Build(world, ui);

            const float dt = 1f / 60f;
            for (var i = 0; i < 120; i++) Frame(world, tween, i, dt);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();

            var times = new double[frames];
            var sw = new Stopwatch();
            var before = GC.GetAllocatedBytesForCurrentThread();
            long betweenSwitches = 0;
            var betweenFrames = 0;
            for (var i = 0; i < frames; i++)
            {
                var at = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                Frame(world, tween, 120 + i, dt);
                sw.Stop();
                times[i] = sw.Elapsed.TotalMilliseconds;
                if ((120 + i) % 30 == 0) continue;
                betweenSwitches += GC.GetAllocatedBytesForCurrentThread() - at;
                betweenFrames++;
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var atlases = renderer.Atlases?.Count ?? 0;
            var loads = renderer.Atlases?.Loads ?? 0;
            var loadMs = renderer.Atlases?.LoadMilliseconds ?? 0;
            var nodes = ui.Nodes.Count;
            world.Quit();
            var bare = BareLoop(frames, nodes);

            Log.SetConsoleEnabled(true);
            Figures.Print("ui.nodes", nodes, "count");
            Figures.Print("ui.frame_median", Figures.Median(times), "ms");
            Figures.Print("ui.bare_frame_median", bare, "ms");
            Figures.Print("ui.frame_to_bare_ratio", Figures.Median(times) / bare, "x");
            Figures.Print("ui.allocated_per_frame", (double)allocated / frames, "B");
            // The frames that only lay out and draw (the panel tweening included), without switching the panel on or off.
            Figures.Print("ui.allocated_per_frame_between_switches", betweenFrames == 0 ? 0 : (double)betweenSwitches / betweenFrames, "B");
            Figures.Print("ui.glyph_atlases", atlases, "count");
            Figures.Print("ui.glyph_atlas_loads", loads, "count");
            Figures.Print("ui.glyph_atlas_load_mean", loads == 0 ? 0 : loadMs / loads, "ms");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The anchor: a bare Raylib loop in the same window drawing as many filled rectangles as the screen has nodes and
    /// 60 lines of text in Raylib's own font, in the same sizes. The median frame, in milliseconds.
    /// </summary>
    private static double BareLoop(int frames, int nodes)
    {
        var times = new double[frames];
        var sw = new Stopwatch();
        for (var i = -120; i < frames; i++)
        {
            sw.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(40, 44, 52, 255));
            for (var n = 0; n < nodes; n++) Raylib.DrawRectangle(20 + n % 7 * 180, 20 + n / 7 % 14 * 50, 170, 44, new Raylib_cs.Color(70, 80, 96, 255));
            for (var t = 0; t < 60; t++) Raylib.DrawText("The quick brown fox jumps over the lazy dog " + t, 20 + t % 3 * 620, 20 + t / 3 * 50, 14 + t % 6 * 4, Raylib_cs.Color.RayWhite);
            Raylib.EndDrawing();
            sw.Stop();
            if (i >= 0) times[i] = sw.Elapsed.TotalMilliseconds;
        }
        return Figures.Median(times);
    }

    private static void Frame(World world, PanelTween tween, int i, float dt)
    {
        // Open and shut every half second, so the tweened sizes are part of what is measured.
        if (i % 30 == 0)
        {
            if (tween.IsOpen) tween.Close();
            else tween.Open();
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(40, 44, 52, 255));
        world.Frame(dt);
        Raylib.EndDrawing();
    }

    private static PanelTween Build(World world, UiSystem ui)
    {
        var canvas = world.CreateObject("Canvas").AddComponent<Canvas>();
        int[] sizes = [14, 20, 28, 36, 52, 80];
        for (var i = 0; i < 60; i++)
        {
            var o = Place(world, canvas.Transform, "Text" + i, new Vector2(20 + i % 3 * 620, 20 + i / 3 * 50), new Vector2(600, 48));
            var t = o.AddComponent<Text>();
            t.text = i % 7 == 0 ? "Coins: " + (1000 + i) : "Level " + i + " — lift the beam onto the pillars";
            t.fontSize = sizes[i % sizes.Length];
            t.fontStyle = i % 4 == 0 ? FontStyle.Bold : FontStyle.Normal;
            t.color = PColor.White;
        }
        var rich = Place(world, canvas.Transform, "Terms", new Vector2(20, 1000), new Vector2(900, 80)).AddComponent<RichText>();
        rich.text = "By playing you accept the <a href=\"terms\">terms of use</a> and the <a href=\"privacy\">privacy policy</a>.";
        rich.fontSize = 28;
        Button? first = null;
        for (var i = 0; i < 8; i++)
        {
            var o = Place(world, canvas.Transform, "Button" + i, new Vector2(1000 + i % 4 * 220, 900 + i / 4 * 90), new Vector2(200, 80));
            o.AddComponent<Panel>().roundness = 0.3f;
            var b = o.AddComponent<Button>();
            first ??= b;
            var label = Place(world, o.Transform, "Label", Vector2.Zero, new Vector2(200, 80)).AddComponent<Text>();
            label.text = "Button " + i;
            label.alignment = TextAlignment.MiddleCenter;
            label.color = PColor.White;
        }
        var slider = Place(world, canvas.Transform, "Slider", new Vector2(20, 900), new Vector2(600, 50)).AddComponent<Slider>();
        slider.value = 0.4f;
        var bar = Place(world, canvas.Transform, "Bar", new Vector2(650, 900), new Vector2(300, 40)).AddComponent<BuildSite.Platform.Image>();
        bar.fillMethod = ImageFillMethod.Horizontal;
        bar.fillAmount = 0.7f;

        var popup = Place(world, canvas.Transform, "Popup", new Vector2(560, 300), new Vector2(800, 400));
        popup.AddComponent<Panel>().roundness = 0.1f;
        var title = Place(world, popup.Transform, "Title", new Vector2(40, 40), new Vector2(720, 80)).AddComponent<Text>();
        title.text = "Level complete";
        title.fontSize = 64;
        title.fontStyle = FontStyle.Bold;
        title.color = PColor.White;
        var tween = popup.AddComponent<PanelTween>();
        world.Frame(1f / 60f);
        ui.Focus(first);
        return tween;
    }

    private static SceneObject Place(World world, BuildSite.Platform.Transform parent, string name, Vector2 at, Vector2 size)
    {
        var o = world.CreateObject(name, parent);
        o.AddComponent<RectTransform>().Place(Vector2.Zero, at, size);
        return o;
    }
}

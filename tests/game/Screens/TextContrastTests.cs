using BuildSite.Platform;

namespace BuildSite.Game.Tests.Screens;

/// <summary>
/// Every text of every screen, shown or in a panel still hidden, stands out at least 4.5:1 (the web's accessibility
/// guidelines' ratio for body text) from what it is drawn on: the panels and images it sits in, each laid with
/// its alpha over the one below, down to the scene behind them.
/// </summary>
public sealed class TextContrastTests : IDisposable
{
    public const double Least = 4.5;

    private readonly ScreensFixture _f = new();

    public void Dispose() => _f.Dispose();

    public static TheoryData<string> Scenes() => new("Consent", "Splash", "MainMenu", "ModeSelection", "LevelSelection", "GamePLAY", "GameOver");

    // Relative luminance and contrast ratio as the guidelines reckon them.
    public static double Luminance(Color c) => Color.Luminance(c);

    public static double Contrast(Color a, Color b) => Color.Contrast(a, b);

    /// <summary><paramref name="top"/> drawn with its alpha over an opaque <paramref name="under"/>.</summary>
    public static Color Over(Color top, Color under) => Color.Lerp(under, top with { A = 1f }, Math.Clamp(top.A, 0f, 1f)) with { A = 1f };

    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f, 21.0)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 1.0)]
    [InlineData(0.4627f, 0.4627f, 0.4627f, 1f, 1f, 1f, 4.54)] // #767676 on white, the lightest grey that passes
    public void The_ratio_is_the_guidelines_one(float r1, float g1, float b1, float r2, float g2, float b2, double expected) =>
        Assert.Equal(expected, Contrast(new Color(r1, g1, b1), new Color(r2, g2, b2)), 2);

    /// <summary>What the 3D scene may show behind a text with no panel under it: the sky at the horizon and the ground, or the clear colour.</summary>
    private List<(string Name, Color Color)> SceneBehind()
    {
        var behind = new List<(string, Color)>();
        var camera = _f.Find<Camera>();
        if (_f.Find<Sky>() is { } sky)
        {
            behind.Add(("the sky at the horizon", sky.horizon));
            if (sky.drawGround) behind.Add(("the ground", sky.groundColor));
        }
        else if (camera is not null) behind.Add(("the sky at the horizon", new Sky().horizon));
        if (camera is not null) behind.Add(("the camera's background", camera.backgroundColor));
        if (behind.Count == 0) behind.Add(("the window's black", new Color(0f, 0f, 0f)));
        return behind;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_text_stands_out_from_what_it_is_drawn_on(string scene)
    {
        if (scene == "GamePLAY") _f.StartLevel(0);
        else _f.Open(scene);
        _f.Run.RunFrames(30);
        var behind = SceneBehind();
        var failures = new List<string>();
        var texts = 0;
        var drawn = new List<Graphic>();   // in the order the UI draws them: parents before children, in turn
        foreach (var o in _f.World.ActiveScene.AllObjects())
        {
            if (o.GetComponent<Graphic>() is { } graphic and not Text) drawn.Add(graphic);
            if (o.GetComponent<Text>() is not { } text || string.IsNullOrWhiteSpace(text.DisplayText) || text.color.A < 0.05f) continue;
            texts++;
            // Under the text: the graphics it sits in, and (when shown) those drawn before it on its canvas
            // that cover its middle; each laid over the ones below it.
            var under = new List<Graphic>();
            foreach (var g in drawn)
            {
                if (!(g.color.A > 0f)) continue;
                // Shown, what covers its middle; hidden (a panel not open yet), what it sits in and what covers the
                // whole window.
                var shownUnder = text.IsActiveAndEnabled
                    ? g.IsActiveAndEnabled && ReferenceEquals(g.Canvas, text.Canvas) && Contains(g.ScreenRect, text.ScreenRect.X + text.ScreenRect.Width / 2, text.ScreenRect.Y + text.ScreenRect.Height / 2)
                    : Encloses(g.Object, o) || (g.IsActiveAndEnabled && g.ScreenRect.Width >= UiSystem.ScreenSize(_f.World).X - 1 && g.ScreenRect.Height >= UiSystem.ScreenSize(_f.World).Y - 1);
                if (shownUnder) under.Add(g);
            }
            foreach (var (name, scenery) in behind)
            {
                var back = scenery with { A = 1f };
                foreach (var g in under) back = Over(g.color, back);
                if (text.plateColor.A > 0f) back = Over(text.plateColor, back);
                var ratio = Contrast(Over(text.color, back), back);
                if (ratio < Least)
                {
                    failures.Add($"{o.Path} (\"{Short(text.DisplayText)}\"): {ratio:0.00}:1 over {(under.Count > 0 ? under[^1].Object.Path : name)}");
                    break;
                }
            }
        }
        Assert.True(texts > 0, $"{scene} has no text");
        Assert.True(failures.Count == 0, $"{failures.Count} text(s) in {scene} under {Least}:1:\n" + string.Join("\n", failures));
    }

    private static bool Encloses(SceneObject outer, SceneObject inner)
    {
        for (var p = inner.Parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, outer)) return true;
        return false;
    }

    private static bool Contains(Rect r, float x, float y) => x >= r.X && x <= r.X + r.Width && y >= r.Y && y <= r.Y + r.Height;

    private static string Short(string s) => s.Length > 30 ? s[..30] + "…" : s;
}

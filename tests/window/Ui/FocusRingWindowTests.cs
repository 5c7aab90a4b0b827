using System.Numerics;
using BuildSite.Engine.Ui;
using BuildSite.Engine.Window;
using BuildSite.Platform;
using BuildSite.Window.Tests.Window;
using Rl = Raylib_cs.Raylib;

namespace BuildSite.Window.Tests.Ui;

/// <summary>The focus ring drawn in the real window stands out from the panel behind it, a light card as a dark panel.</summary>
[Collection(RaylibCollection.Name)]
public sealed class FocusRingWindowTests(ITestOutputHelper output)
{
    public static TheoryData<string, float, float, float> Cards() => new()
    {
        { "light card", UiBuilder.Card.R, UiBuilder.Card.G, UiBuilder.Card.B },
        { "dark panel", 0.15f, 0.17f, 0.22f },
    };

    /// <summary>
    /// Across the ring beside a focused button, pixels that stand out at least 4.5:1 from the card run at least two
    /// deep: a ring that reads at a glance, not a faint yellow line on white.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cards))]
    public void The_focus_ring_stands_out_from_the_card_behind_it(string name, float r, float g, float b)
    {
        Needs.Display();
        var card = new Color(r, g, b);
        var world = new World();
        var options = new LaunchOptions { Frames = 4, Screenshot = Path.Combine(Path.GetTempPath(), $"buildsite-focus-{Guid.NewGuid():N}.png") };
        UiModule.Install(world, options);
        var canvas = world.CreateObject("Canvas").AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(WindowHost.Width, WindowHost.Height);
        UiBuilder.Box(world, canvas.Object, "Card", card, rt => rt.Stretch(), 0);
        var button = UiBuilder.Button(world, world.Find("Canvas/Card")!, "Reject", "Reject all", new Vector2(0, -300), new Vector2(300, 90), UiBuilder.Quiet, UiBuilder.Ink, () => { });
        world.GetSystem<UiSystem>()!.Layout(world);
        world.GetSystem<UiSystem>()!.Focus(button);
        Assert.Equal(0, WindowHost.Run(world, options));
        var shot = Rl.LoadImage(options.Screenshot);
        try
        {
            Assert.Same(button, world.GetSystem<UiSystem>()!.Focused);
            var rect = button.ScreenRect;
            var y = (int)rect.Center.Y;
            var standing = 0;
            var cross = new List<string>();
            for (var x = (int)MathF.Ceiling(rect.XMax) + 1; x < rect.XMax + 24; x++)
            {
                var c = Rl.GetImageColor(shot, x, y);
                var ratio = Color.Contrast(new Color(c.R / 255f, c.G / 255f, c.B / 255f), card);
                if (ratio >= 4.5) standing++;
                cross.Add($"{ratio:0.0}");
            }
            output.WriteLine($"{name}: contrast across the ring " + string.Join(" ", cross));
            Assert.True(standing >= 2, $"on the {name} only {standing} px of the ring stand out 4.5:1: {string.Join(" ", cross)}");
        }
        finally
        {
            Rl.UnloadImage(shot);
            File.Delete(options.Screenshot);
        }
    }
}

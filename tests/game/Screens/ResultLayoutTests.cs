using BuildSite.Platform;

namespace BuildSite.Game.Tests.Screens;

/// <summary>The result screen fits the window too, after a finished and after a failed level.</summary>
public sealed class ResultLayoutTests : IDisposable
{
    private readonly ScreensFixture _f = new(testLevels: true);

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(true, 1280, 720)]
    [InlineData(true, 800, 600)]
    [InlineData(true, 2560, 1080)]
    [InlineData(true, 720, 1280)]
    [InlineData(false, 800, 600)]
    [InlineData(false, 720, 1280)]
    public void Every_button_and_panel_is_inside_the_window(bool finished, int width, int height)
    {
        _f.World.ReplaceService(new ScreenInfo(width, height));
        _f.StartLevel(1);
        _f.Click(finished ? ScreensFixture.FinishButton : ScreensFixture.FailButton);
        _f.RunUntilScene("GameOver");
        _f.CloseAds(4);
        _f.Run.RunSeconds(2);

        var nodes = _f.World.RequireService<UiSystem>().Nodes;
        Assert.Contains(nodes, n => n.Object.Name == (finished ? "CompletePanel" : "FailedPanel"));
        var outside = nodes
            .Where(n => n.Object.GetComponent<Selectable>() is { IsActiveAndEnabled: true } || n.Object.Name == "Dialog")
            .Where(n => n.Rect.X < -0.5f || n.Rect.Y < -0.5f || n.Rect.X + n.Rect.Width > width + 0.5f || n.Rect.Y + n.Rect.Height > height + 0.5f)
            .Select(n => $"{n.Object.Path} at {n.Rect}")
            .ToList();
        Assert.Empty(outside);
    }

    /// <summary>The reward line reads as three things: its label and its amount stand clear of the coin between them.</summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void The_reward_label_and_amount_keep_clear_of_the_coin(float textScale)
    {
        _f.World.RequireService<PlayerSettings>().TextScale = textScale;
        _f.StartLevel(1);
        _f.Click(ScreensFixture.FinishButton);
        _f.RunUntilScene("GameOver");
        _f.CloseAds(4);
        _f.Run.RunSeconds(2);

        var ui = _f.World.RequireService<UiSystem>();
        var label = _f.Get<Text>("/UI/CompletePanel/Dialog/RewardLabel");
        var amount = _f.Get<Text>("/UI/CompletePanel/Dialog/Score");
        var coin = _f.Get<Panel>("/UI/CompletePanel/Dialog/Coin").ScreenRect;
        var labelLine = label.GetLayout(ui.TextMeasurer).Lines.Single();
        var amountLine = amount.GetLayout(ui.TextMeasurer).Lines.Single();
        var before = coin.X - (labelLine.X + labelLine.Width);
        var after = amountLine.X - coin.XMax;
        Assert.True(before >= label.LaidOutRestingPixelSize * 0.3f, $"the label ends {before:0} px from the coin");
        Assert.True(after >= amount.LaidOutRestingPixelSize * 0.15f, $"the amount starts {after:0} px from the coin");
    }
}

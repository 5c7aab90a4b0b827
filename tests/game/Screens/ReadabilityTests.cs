using BuildSite.Platform;

namespace BuildSite.Game.Tests.Screens;

/// <summary>Print stands out from what it is drawn on, as the screen draws both (tints and fading included).</summary>
public sealed class ReadabilityTests : IDisposable
{
    private readonly ScreensFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static double Contrast(Color a, Color b) => TextContrastTests.Contrast(a, b);

    private static Color Over(Color top, Color under) => TextContrastTests.Over(top, under);

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(6)]
    public void Locked_level_cards_print_stands_out_from_the_card(int unlocked)
    {
        _f.Prefs.SetInt("unlockedLevels", unlocked);
        _f.Open("LevelSelection");
        _f.Run.RunFrames(2);
        var locked = 0;
        for (var i = 1; i <= 8; i++)
        {
            var path = $"/UI/Grid/Level{i}";
            var card = _f.Get<Panel>(path);
            var face = card.DrawColor;
            Assert.True(face.A > 0.99f, $"{path} is see-through ({face})");
            foreach (var name in new[] { "Number", "Name", "Lock/Label" })
            {
                if (!_f.Object($"{path}/{name}").ActiveInHierarchy) continue;
                var text = Over(_f.Get<Text>($"{path}/{name}").DrawColor, face);
                var ratio = Contrast(text, face);
                Assert.True(ratio >= 4.5, $"{path}/{name}: contrast {ratio:0.0} against its card");
            }
            if (_f.Object(path + "/RewardButton").ActiveInHierarchy)
            {
                // The one thing on a locked card that works looks it: drawn whole, not faded with the card.
                var drawn = _f.Get<Panel>(path + "/RewardButton").DrawColor;
                Assert.True(drawn.A > 0.99f, $"{path}/RewardButton is drawn faded ({drawn})");
                var label = Over(_f.Get<Text>(path + "/RewardButton/Label").DrawColor, drawn);
                var ratio = Contrast(label, drawn);
                Assert.True(ratio >= 4.5, $"{path}/RewardButton: contrast {ratio:0.0}");
            }
            if (!_f.Get<Button>(path).interactable) locked++;
        }
        Assert.Equal(7 - unlocked, locked);
    }
}

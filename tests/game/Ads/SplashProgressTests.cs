using BuildSite.Game.Consent;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Ads;

public sealed class SplashProgressTests
{
    [Theory]
    [InlineData(1, "1%", 0.0067f)]
    [InlineData(75, "50%", 0.5025f)]
    [InlineData(150, "100%", 1f)]
    public void The_bar_and_its_text_after_a_number_of_steps(int steps, string text, float fill)
    {
        var world = new World();
        var label = world.CreateObject("Percent").AddComponent<Text>();
        var bar = world.CreateObject("Bar").AddComponent<Image>();
        var o = world.CreateObject("Start");
        o.SetActive(false);
        var manager = o.AddComponent<UserConsentManager>();
        manager.percentageText = label;
        manager.InnerBar = bar;
        o.SetActive(true);

        // A step changes the fill; count the frames on which it changed.
        var seen = 0;
        var last = -1f;
        for (var frame = 0; frame < 100_000 && seen < steps; frame++)
        {
            world.Frame(0.05f);
            if (bar.fillAmount != last) { seen++; last = bar.fillAmount; }
        }

        Assert.Equal(steps, seen);
        Assert.Equal(text, label.text);
        Assert.Equal(fill, bar.fillAmount, 0.0001f);
    }
}

using BuildSite.Platform;

namespace BuildSite.Game.Tests.Ads;

public sealed class SplashProgressTests
{
    [Theory]
    [InlineData(0.2, "1%", 0.0067f)]
    [InlineData(37.2, "50%", 0.5025f)]
    [InlineData(80.0, "100%", 1f)]
    public void The_bar_and_its_text_after_a_time(double seconds, string text, float fill)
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

        world.Frame(0.02f);
        for (var t = 0.0; t < seconds; t += 0.02) world.Frame(0.02f);

        Assert.Equal(text, label.text);
        Assert.Equal(fill, bar.fillAmount, 3);
    }
}

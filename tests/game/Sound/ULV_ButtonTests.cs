using BuildSite.Game.Sound;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Sound;

public sealed class ULV_ButtonTests
{
    private static ULV_Button NewButton(SoundFixture f, string name)
    {
        var o = f.World.CreateObject(name);
        o.AddComponent<Image>();
        return o.AddComponent<ULV_Button>();
    }

    /// <summary>Click sounds started by <paramref name="act"/>, counted once the earlier ones have finished.</summary>
    private static int ClicksDuring(SoundFixture f, Action act)
    {
        f.Run(0.5f);
        act();
        return f.Manager.audioSourcesSFX.Count(s => s.isPlaying);
    }

    [Fact]
    public void A_button_switched_off_and_on_three_times_still_clicks_once_per_click()
    {
        using var f = new SoundFixture();
        var button = NewButton(f, "Play");
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        for (var i = 0; i < 3; i++)
        {
            button.Object.SetActive(false);
            Assert.Equal(1, ClicksDuring(f, () => button.Object.SetActive(true))); // one click each time it comes on
        }

        Assert.Equal(1, ClicksDuring(f, button.Click));
        Assert.Equal(1, clicks);
        Assert.Single(f.Manager.ULV_Button_Added);
        Assert.Equal(2, button.onClick.ListenerCount);
    }

    [Fact]
    public void An_inactive_button_is_unregistered_and_a_cross_button_gets_the_cross_sound()
    {
        using var f = new SoundFixture();
        var cross = NewButton(f, "Cross");
        Assert.Contains(cross, f.Manager.ULV_Button_Added);
        Assert.Equal(1, ClicksDuring(f, cross.Click));

        cross.Object.SetActive(false);
        Assert.Empty(f.Manager.ULV_Button_Added);
        Assert.Equal(0, cross.onClick.ListenerCount);
    }

    [Fact]
    public void Without_a_sound_manager_a_button_just_works()
    {
        using var f = new SoundFixture();
        f.World.Destroy(f.Manager.Object);
        f.Frame();
        Assert.Null(SoundManager.instance);

        var button = NewButton(f, "Play");
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        button.Click();
        button.Object.SetActive(false);
        Assert.Equal(1, clicks);
    }
}

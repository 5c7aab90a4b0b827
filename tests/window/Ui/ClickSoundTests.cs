/*
 * Checks that a button's click sound survives the click closing its own panel, runs on real time,
 * and also plays on a key press. Both tests drive a UiFixture frame by frame, then find the
 * playing source through UiSource. The one clip is generated in memory and shared between them.
 */
using BuildSite.Platform;

namespace BuildSite.Window.Tests.Ui;

public sealed class ClickSoundTests
{
    private static readonly AudioClip Click = AudioClip.Generate("click", 22050, 0.2f, t => 0.5f);

    /// <summary>
    /// Gives null when the object or its AudioSource is missing, so the case without a sound reads
    /// as not playing.
    /// </summary>
    private static AudioSource? UiSource(UiFixture ui) => ui.World.Find("UI Sound")?.GetComponent<AudioSource>();

    [Fact]
    public void A_click_that_closes_its_panel_with_the_game_stopped_is_still_heard()
    {
        var ui = new UiFixture();
        var panel = ui.Element(ui.Canvas(), "Pause", System.Numerics.Vector2.Zero, new(800, 600));
        var resume = ui.Button(panel.AddComponent<Panel>(), "Resume", 100, 100);
        resume.clickSound = Click;
        // Switching the panel off inside the click takes the button along with it.
        resume.onClick.AddListener(() => panel.SetActive(false));
        ui.World.Clock.TimeScale = 0f;
        ui.Frame();

        ui.Click(resume);

        Assert.False(panel.ActiveSelf);
        var source = UiSource(ui);
        Assert.NotNull(source);
        Assert.True(source!.isPlaying, "the click sound stopped with its panel or with game time");
        ui.Frame(20); // 0.33 s of real time: the 0.2 s click is over
        Assert.False(source.isPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_button_with_a_click_sound_plays_one_and_the_keys_play_it_too(bool withSound)
    {
        var ui = new UiFixture();
        var button = ui.Button(ui.Canvas(), "Play", 100, 100);
        if (withSound) button.clickSound = Click;
        ui.Frame();
        ui.Ui.Focus(button);

        ui.Tap(Key.Enter);

        Assert.Equal(withSound, UiSource(ui)?.isPlaying ?? false);
    }
}

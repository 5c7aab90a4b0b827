using BuildSite.Platform;

namespace BuildSite.Game.Tests.Screens;

/// <summary>Moving an effects or voice volume lets the player hear it: a short sound of that group plays.</summary>
public sealed class SettingsPanelSampleTests : IDisposable
{
    private readonly ScreensFixture _f = new();

    public void Dispose() => _f.Dispose();

    private bool Playing(AudioGroup group) =>
        _f.World.FindObjectsOfType<AudioSource>().Any(s => s.group == group && s.isPlaying);

    [Theory]
    [InlineData("Effects", AudioGroup.Effects)]
    [InlineData("Voice", AudioGroup.Voice)]
    [InlineData("CameraSpeed", AudioGroup.Effects)]
    public void A_moved_volume_plays_a_sample_of_its_group(string slider, AudioGroup group)
    {
        _f.Open("MainMenu");
        _f.Click("/UI/Side/Settings");
        _f.Run.RunSeconds(3); // the clicks of the panel's buttons coming up have died away
        Assert.False(Playing(group));

        var s = _f.Get<Slider>($"/Panels/SettingsPanel/Dialog/{slider}");
        var r = s.ScreenRect;
        _f.Input.Click(r.X + r.Width * 0.4f, r.Y + r.Height / 2);
        _f.Run.Frame();
        Assert.True(Playing(group), $"nothing of {group} plays after the {slider} slider moved");
    }
}

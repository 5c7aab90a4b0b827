using BuildSite.Platform;

namespace BuildSite.Demo;

/// <summary>
/// Binds volume sliders and a full-screen button to the player settings. The sliders start at the saved values
/// without telling their listeners, so opening the panel changes nothing.
/// </summary>
public sealed class SettingsPanel : Component
{
    public Slider? musicSlider;
    public Slider? effectsSlider;
    public Slider? voiceSlider;
    public Text? fullScreenLabel;

    private PlayerSettings? Settings => World.GetService<PlayerSettings>();

    protected override void OnFirstFrame()
    {
        if (Settings is not { } s) return;
        musicSlider?.SetValueWithoutNotify(s.MusicVolume);
        effectsSlider?.SetValueWithoutNotify(s.EffectsVolume);
        voiceSlider?.SetValueWithoutNotify(s.VoiceVolume);
        ShowFullScreen(s);
    }

    public void SetMusicVolume(float volume) { if (Settings is { } s) s.MusicVolume = volume; }
    public void SetEffectsVolume(float volume) { if (Settings is { } s) s.EffectsVolume = volume; }
    public void SetVoiceVolume(float volume) { if (Settings is { } s) s.VoiceVolume = volume; }

    public void ToggleFullScreen()
    {
        if (Settings is not { } s) return;
        s.FullScreen = !s.FullScreen;
        ShowFullScreen(s);
    }

    private void ShowFullScreen(PlayerSettings s)
    {
        if (fullScreenLabel is not null) fullScreenLabel.text = s.FullScreen ? "Full screen: on" : "Full screen: off";
    }
}

using BuildSite.Engine;
using BuildSite.Engine.Audio;
using BuildSite.Engine.Ui;
using BuildSite.Game.Sound;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Sound;

/// <summary>The sound manager and a clicking button set up from scene data, with the game's own clips by name.</summary>
public sealed class SoundSceneTests : IDisposable
{
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "buildsite-sound-" + Guid.NewGuid().ToString("N"));

    public SoundSceneTests()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "scenes"));
        Directory.CreateDirectory(Path.Combine(_assets, "prefabs"));
        File.WriteAllText(Path.Combine(_assets, "scenes", "Menu.scene.json"), """
            { "objects": [
              { "name": "SoundManager", "components": [ { "type": "SoundManager", "fields": {
                  "SFX_spounds": { "ButtonClip": "click", "DefaultMainMenuSound": "menu_music", "GamePlaySound": "level_music" } } } ] },
              { "name": "UI", "components": [ { "type": "Canvas", "fields": { "referenceResolution": [1280, 720] } } ],
                "children": [
                  { "name": "Play", "components": [
                      { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0],
                                                              "anchoredPosition": [100, 100], "sizeDelta": [200, 80] } },
                      { "type": "Image", "fields": { "color": "#3a8ee6" } },
                      { "type": "ULV_Button" } ] } ] },
            ] }
            """);
    }

    public void Dispose()
    {
        try { Directory.Delete(_assets, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_menu_music_starts_and_a_scene_button_clicks_once_per_click()
    {
        var run = new HeadlessRunner(new MemoryPreferences(), _assets);
        var options = new LaunchOptions { Headless = true };
        AudioModule.Install(run.World, options);
        UiModule.Install(run.World, options);
        run.LoadScene("Menu");
        run.Frame();

        var m = SoundManager.instance!;
        Assert.Equal("menu_music", m.audioSourcesBGM[0].clip!.Name);
        Assert.True(m.audioSourcesBGM[0].isPlaying);
        var button = run.World.FindObjectOfType<ULV_Button>()!;
        run.RunSeconds(1);
        var clicking = () => m.audioSourcesSFX.Count(s => s.isPlaying);
        Assert.Equal(0, clicking());
        Assert.Contains(button, m.ULV_Button_Added);

        var at = button.ScreenRect.Center;
        run.Input.Click(at.X, at.Y);
        run.RunFrames(2);

        Assert.Equal(1, clicking());
    }
}

using BuildSite.Engine;
using BuildSite.Engine.Audio;
using BuildSite.Engine.Settings;
using BuildSite.Platform;

namespace BuildSite.Window.Tests.Audio;

/// <summary>The synthesised sound set: every clip is there by name, audible, unclipped, and scene data can use it.</summary>
public sealed class SoundSetTests
{
    public static TheoryData<string, float, float> Clips => new()
    {
        { SoundSet.Click, 0.02f, 0.2f },
        { SoundSet.Star, 0.2f, 1.5f },
        { SoundSet.Sparkle, 0.3f, 1.5f },
        { SoundSet.Collision, 0.1f, 1f },
        { SoundSet.StoneBreak, 0.4f, 2f },
        { SoundSet.EngineLoop, 0.5f, 3f },
        { SoundSet.LevelComplete, 1f, 4f },
        { SoundSet.LevelFail, 1f, 4f },
        { SoundSet.MenuMusic, 8f, 40f },
        { SoundSet.LevelMusic, 8f, 40f },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_resolves_by_name_and_is_audible_without_clipping(string name, float minLength, float maxLength)
    {
        var world = new World();
        SettingsModule.Install(world, new LaunchOptions { Headless = true });
        AudioModule.Install(world, new LaunchOptions { Headless = true });
        var clip = world.Assets.Resolve<AudioClip>(name);
        Assert.NotNull(clip);
        Assert.Same(clip, world.Assets.Resolve<AudioClip>(name));
        Assert.InRange(clip.Length, minLength, maxLength);
        var peak = 0f;
        double energy = 0;
        foreach (var s in clip.Samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
            energy += s * s;
        }
        Assert.InRange(peak, 0.1f, 0.951f);
        Assert.True(Math.Sqrt(energy / clip.Samples.Length) > 0.01, $"{name} is nearly silent");
    }

    [Fact]
    public void Clips_are_made_when_first_read_once_however_many_threads_read_them_and_as_their_recipe_makes_them()
    {
        var set = new SoundSet();
        var music = set.Get(SoundSet.MenuMusic)!;
        var click = set.Get(SoundSet.Click)!;
        Assert.False(music.IsMade);
        Assert.Equal(SoundSynth.MenuMusic("x").Frames, music.Frames);

        var read = new float[8][];
        Parallel.For(0, read.Length, i => read[i] = music.Samples.ToArray());
        Assert.True(music.IsMade);
        Assert.All(read, r => Assert.Equal(SoundSynth.MenuMusic("x").Samples.ToArray(), r));
        Assert.False(click.IsMade);

        set.PrepareInBackground().Wait(TimeSpan.FromSeconds(10));
        Assert.True(click.IsMade);
    }

    [Fact]
    public void A_deferred_clip_whose_maker_gives_another_length_fails_when_read_naming_the_clip()
    {
        var made = 0;
        var clip = AudioClip.Deferred("tone", 22050, 1, 100, () =>
        {
            made++;
            return AudioClip.Generate("tone", 22050, 1f, t => 0.5f);
        });
        Assert.Equal(100f / 22050, clip.Length, 6);
        var e = Assert.Throws<InvalidOperationException>(() => clip.SampleAt(0, 0));
        Assert.Contains("\"tone\"", e.Message);
        Assert.Throws<InvalidOperationException>(() => clip.Samples.Length);
        Assert.Equal(2, made);
    }

    [Fact]
    public void The_engine_loop_joins_up_at_its_ends()
    {
        var clip = new SoundSet().Get(SoundSet.EngineLoop)!;
        var s = clip.Samples;
        Assert.InRange(Math.Abs(s[^1] - s[0]), 0f, 0.1f);
    }

    [Fact]
    public void An_unknown_name_resolves_to_nothing_and_a_scene_naming_it_fails_to_load()
    {
        using var assets = new TestAssets();
        assets.Scene("Bad", """{ "objects": [ { "name": "Speaker", "components": [ { "type": "AudioSource", "fields": { "clip": "no_such_sound" } } ] } ] }""");
        var runner = new HeadlessRunner(new MemoryPreferences(), assets.Folder);
        AudioModule.Install(runner.World, new LaunchOptions { Headless = true });
        Assert.Null(runner.World.Assets.Resolve<AudioClip>("no_such_sound"));
        var e = Assert.ThrowsAny<Exception>(() => runner.LoadScene("Bad"));
        Assert.Contains("no_such_sound", e.Message);
    }

    [Fact]
    public void Scene_sources_get_their_clips_by_name_play_on_awake_and_are_found_by_type()
    {
        using var assets = new TestAssets();
        assets.Scene("Menu", """
            { "objects": [
              { "name": "Music", "components": [ { "type": "AudioSource", "fields": { "clip": "menu_music", "loop": true, "volume": 0.1, "group": "Music" } } ] },
              { "name": "Click", "components": [ { "type": "AudioSource", "fields": { "clip": "click", "playOnAwake": false, "mute": true } } ] }
            ] }
            """);
        var runner = new HeadlessRunner(new MemoryPreferences(), assets.Folder);
        AudioModule.Install(runner.World, new LaunchOptions { Headless = true });
        runner.LoadScene("Menu");
        runner.RunFrames(10);
        var sources = runner.World.FindObjectsOfType<AudioSource>();
        Assert.Equal(2, sources.Count);
        var music = sources.Single(s => s.Name == "Music");
        var click = sources.Single(s => s.Name == "Click");
        Assert.True(music.isPlaying);
        Assert.True(music.loop);
        Assert.Equal(0.1f, music.volume);
        Assert.Equal(AudioGroup.Music, music.group);
        Assert.Equal(SoundSet.MenuMusic, music.clip!.Name);
        Assert.False(click.isPlaying);
        Assert.True(click.mute);
        Assert.Equal(2, runner.World.GetSystem<AudioMixer>()!.Sources.Count);
    }
}

using BuildSite.Platform;

namespace BuildSite.Engine.Audio;

/// <summary>
/// Installs the mixer and the sound set. The mixer always runs (sources keep exact time headless); the sound
/// device is opened only for a windowed run, once its first frame is on the screen (<see cref="OpenDevice"/>), and a
/// missing device leaves the game silent.
/// </summary>
public static class AudioModule
{
    public static void Install(World world, LaunchOptions options)
    {
        var sounds = new SoundSet(Path.Combine(Path.GetFullPath(options.AssetsFolder), SoundSet.FolderName));
        sounds.Register(world);
        world.SetService(sounds);

        var settings = world.GetService<PlayerSettings>();
        var mixer = new AudioMixer(output: null, settings);
        world.AddSystem(mixer);
        world.SetService<IAudioMixer>(mixer);
    }

    /// <summary>Sends the mixer's output to the sound device when there is one.</summary>
    public static bool OpenDevice(AudioMixer mixer)
    {
        if (mixer.HasOutput) return true;
        // Tried once: a second try (the window opening after the start) would only say "sound is off" again.
        if (mixer.DeviceMissing) return false;
        var output = RaylibAudioOutput.TryOpen();
        if (output is null)
        {
            mixer.DeviceMissing = true;
            return false;
        }
        mixer.SetOutput(output);
        return true;
    }
}

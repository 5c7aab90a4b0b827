namespace BuildSite.Platform;

/// <summary>
/// The world system that turns the playing audio sources into sound. Sources keep their own play state on the
/// game clock, so they behave the same with no mixer and no sound device; the mixer only listens to them.
/// </summary>
public interface IAudioMixer : IWorldSystem
{
    /// <summary>A source became active and may play.</summary>
    void Attach(AudioSource source);

    /// <summary>A source became inactive or was destroyed.</summary>
    void Detach(AudioSource source);

    /// <summary>True when sound reaches a device; false when the game runs silent.</summary>
    bool HasOutput { get; }

    /// <summary>Volume over everything, 0..1 (the player's settings sit under it per group).</summary>
    float MasterVolume { get; set; }
}

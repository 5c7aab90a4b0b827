using BuildSite.Platform;

namespace BuildSite.Game.Sound;

/// <summary>The game's own clips, named in scene data where the sound manager is set up.</summary>
public sealed class SFX_Sounds
{
    public AudioClip? ButtonClip;
    public AudioClip? LevelCompleteSound;
    public AudioClip? LevelFailSound;
    /// <summary>Menu music.</summary>
    public AudioClip? DefaultMainMenuSound;
    /// <summary>Level music.</summary>
    public AudioClip? GamePlaySound;
    public AudioClip? Sparkle;
    public AudioClip? collision;
    /// <summary>One star of the result screen.</summary>
    public AudioClip? stars;
}

namespace BuildSite.Platform;

/// <summary>Which of the player's volume settings a source follows.</summary>
public enum AudioGroup
{
    Effects = 0,
    Music = 1,
    Voice = 2,
}

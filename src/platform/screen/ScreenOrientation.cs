namespace BuildSite.Platform;

/// <summary>How the game is held. The desktop window is always landscape.</summary>
public enum ScreenOrientation
{
    LandscapeLeft = 0,
    LandscapeRight = 1,
    Portrait = 2,
    PortraitUpsideDown = 3,
    AutoRotation = 4,
}

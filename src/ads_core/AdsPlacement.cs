using BuildSite.Game.Menus;

namespace BuildSite.Game.AdsCore;

/// <summary>
/// Where in the game an interstitial is asked for. The name travels to MAX as the interstitial's placement
/// string, so the names are part of what the network sees and must not be renamed.
/// </summary>
public enum AdsPlacement
{
    Splash = 0,
    MainMenuPlay = 1,
    ExitScreen = 2,
    ModeSelection = 3,
    LevelSelection = 4,
    LevelSelection2 = 5,
    LevelSelection3 = 6,
    CharacterSelection = 7,
    CharacterSelection2 = 8,
    CharacterSelection3 = 9,
    VehicleSelection = 10,
    BikeSelection = 11,
    GamePlay = 12,
    Pause = 13,
    Complete = 14,
    Fail = 15,
    Beatemup = 16,
    BeatemupPause = 17,
    BeatemupComplete = 18,
    BeatemupFail = 19,
}

namespace BuildSite.Platform;

/// <summary>Where a mobile-ads banner view sits on the screen. The numbers are the network's own and travel in remote settings.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

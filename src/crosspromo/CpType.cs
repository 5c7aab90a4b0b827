namespace BuildSite.Game.CrossPromo;

/// <summary>The style of a promotion button or card, and so which picture of the game it shows.</summary>
public enum CpType
{
    Button = 0,
    Card = 1,
    LoadingImage = 2,
}

namespace BuildSite.Game.Sound;

/// <summary>Authored guidance texts, grouped in navigations.</summary>
public sealed class NavigationText
{
    public MyNavigation[] myNavigations = [];
}

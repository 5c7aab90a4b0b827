namespace BuildSite.Game.Sound;

/// <summary>One entry of <see cref="NavigationText"/>: its lines of text.</summary>
public sealed class MyNavigation
{
    public List<string> texts = new();
}

namespace BuildSite.Game;

/// <summary>One entry of <see cref="NavigationText"/>: its lines of text.</summary>
public sealed class MyNavigation
{
    public List<string> texts = new();
}

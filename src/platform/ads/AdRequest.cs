namespace BuildSite.Platform;

/// <summary>One mobile-ads load request. The game sends empty ones; keywords and extras exist for targeting tests.</summary>
public sealed class AdRequest
{
    public List<string> Keywords { get; } = new();
    public Dictionary<string, string> Extras { get; } = new();
}

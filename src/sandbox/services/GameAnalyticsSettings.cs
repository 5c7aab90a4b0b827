namespace BuildSite.Sandbox.Services;

/// <summary>The game-analytics service's keys. Secrets: never log or show them.</summary>
public sealed class GameAnalyticsSettings
{
    public string GameKey { get; set; } = "";
    public string SecretKey { get; set; } = "";

    public override string ToString() => "GameAnalyticsSettings";
}

namespace BuildSite.Sandbox.Services;

/// <summary>The attribution service's key and timing. The key is a secret: never log or show it.</summary>
public sealed class AppsFlyerSettings
{
    public string DevKey { get; set; } = "";
    /// <summary>Round trip of the start request.</summary>
    public double RequestSeconds { get; set; } = 0.5;
    /// <summary>Make the start request fail as if the service could not be reached.</summary>
    public bool NetworkFailure { get; set; }

    public override string ToString() => "AppsFlyerSettings";
}

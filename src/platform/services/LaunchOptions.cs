namespace BuildSite.Platform;

/// <summary>
/// What the command line asked for. The app registers one as a world service so that engine and sandbox
/// parts read their own settings (ads config, remote-config address, screenshot) without the app knowing them.
/// </summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    /// <summary>Stop after this many frames; 0 runs until quit.</summary>
    public int Frames { get; init; }
    public string? Scene { get; init; }
    public string? DataDir { get; init; }
    public int Seed { get; init; }
    public bool Check { get; init; }
    public string? Screenshot { get; init; }
    public string? AdsConfig { get; init; }
    public string? RemoteConfig { get; init; }
    /// <summary>Accept the terms of use as a tap on their accept button would (stored once), for runs with no one to tap.</summary>
    public bool AcceptTerms { get; init; }
    /// <summary>Put a desktop entry and icon in place for the current user, then exit.</summary>
    public bool InstallDesktopEntry { get; init; }
    /// <summary>Remove the desktop entry and icon again, then exit.</summary>
    public bool UninstallDesktopEntry { get; init; }
    /// <summary>The assets folder the game reads its data from.</summary>
    public string AssetsFolder { get; init; } = "assets";
}

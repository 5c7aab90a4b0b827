namespace BuildSite.Platform;

/// <summary>
/// What the command line asked for. The app registers one as a world service so that engine and sandbox
/// parts read their own settings (ads config, remote-config address, screenshot) without the app knowing them.
/// </summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    /// <summary>
    /// A headless playback of a run recorded in the window: where the game would go another way for want of anyone
    /// at it (the consent form), it goes the window's way, and the recorded input answers.
    /// </summary>
    public bool PlaysWindowRun { get; init; }
    /// <summary>No one is at the game to answer it: headless, and not playing a windowed run's input back.</summary>
    public bool Unattended => Headless && !PlaysWindowRun;
    /// <summary>
    /// Frames as fast as they go, each a fixed sixtieth of a second of game and real time, the window's vertical sync
    /// and frame-rate cap off: a run that nobody needs to watch at the speed it plays, every frame still drawn.
    /// </summary>
    public bool Unpaced { get; init; }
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
    /// <summary>Start straight in the gameplay scene at this level index (0-based), or null.</summary>
    public int? Level { get; init; }
    /// <summary>The development keys of the level work (accepted only by a development build).</summary>
    public bool Dev { get; init; }
    /// <summary>Run this many simulated sessions of the ad policy and print what they did.</summary>
    public int? SimulateAds { get; init; }
    /// <summary>Run one simulated session with this seed alone in this process and print its figures as a JSON line (what a session gives by itself, to set beside a run of many).</summary>
    public int? SimulateAdsSession { get; init; }
    /// <summary>How many sessions run at once; 0 is one per core.</summary>
    public int Jobs { get; init; }
    /// <summary>Run the simulated sessions under these two remote configs, seed for seed, and compare them.</summary>
    public IReadOnlyList<string>? Compare { get; init; }
    /// <summary>Write one JSON line per simulated session into this file.</summary>
    public string? Out { get; init; }
    /// <summary>Write a page with the simulation's charts into this folder.</summary>
    public string? Report { get; init; }
    /// <summary>Run only this share of the simulation's seeds: (index from 0, count of shards).</summary>
    public (int Index, int Count)? Shard { get; init; }
    /// <summary>Summarise the sessions of these <see cref="Out"/> files as one run.</summary>
    public IReadOnlyList<string>? Merge { get; init; }
    /// <summary>Write the seed and every frame's input of this run into this file.</summary>
    public string? Record { get; init; }
    /// <summary>Play the run recorded in this file back, headless.</summary>
    public string? Replay { get; init; }
    /// <summary>The command line as it was given, for a recording to repeat.</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];
    /// <summary>--version: print the version and exit.</summary>
    public bool ShowVersion { get; init; }
    /// <summary>--log-level: the least level the log shows, or null for the default (or BUILDSITE_LOG's).</summary>
    public LogLevel? LogLevel { get; init; }
    /// <summary>Put a desktop entry and icon in place for the current user, then exit.</summary>
    public bool InstallDesktopEntry { get; init; }
    /// <summary>Remove the desktop entry and icon again, then exit.</summary>
    public bool UninstallDesktopEntry { get; init; }
    /// <summary>The automatic player plays the game through the input layer, level by level.</summary>
    public bool Bot { get; init; }
    /// <summary>With <see cref="Bot"/>: play the game over and over until stopped.</summary>
    public bool Loop { get; init; }
    /// <summary>The assets folder the game reads its data from.</summary>
    public string AssetsFolder { get; init; } = "assets";
}

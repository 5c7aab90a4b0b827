using BuildSite.Platform;

namespace BuildSite.Sandbox.Ads;

/// <summary>
/// What both sandbox ad networks share: the host that shows their ads and keeps their clock, their settings,
/// their own seeded stream of random draws, and their display name.
/// </summary>
internal abstract class SandboxAdNetwork
{
    protected SandboxAdNetwork(SandboxAds host, AdNetworkSettings settings, GameRandom random)
    {
        Host = host;
        Settings = settings;
        Random = random;
    }

    public SandboxAds Host { get; }
    public AdNetworkSettings Settings { get; }
    public GameRandom Random { get; }
    public string Name => Settings.DisplayName;
}

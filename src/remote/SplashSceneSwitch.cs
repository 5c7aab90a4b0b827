using BuildSite.Platform;

namespace BuildSite.Game.Remote;

/// <summary>
/// The one switch from the first scene to "Splash" in a run, shared by both remote-config clients through the
/// world: whichever asks first switches, and every later request is dropped, so "Splash" (and with it the ads
/// orchestrator's start) never comes twice.
/// </summary>
public sealed class SplashSceneSwitch
{
    public const string SceneName = "Splash";

    /// <summary>Someone has claimed the switch.</summary>
    public bool Claimed { get; private set; }

    /// <summary>The switch of this world's run, made when first asked for.</summary>
    public static SplashSceneSwitch Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var existing = world.GetService<SplashSceneSwitch>();
        if (existing is not null) return existing;
        var created = new SplashSceneSwitch();
        world.SetService(created);
        return created;
    }

    /// <summary>True for the first caller only.</summary>
    public bool TryClaim()
    {
        if (Claimed) return false;
        Claimed = true;
        return true;
    }
}

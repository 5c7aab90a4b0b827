using System.Diagnostics.CodeAnalysis;

namespace BuildSite.Platform;

/// <summary>
/// The rule of the game's long-lived managers (the economy, the sound manager, the ads and service clients): one
/// per world. A second instance of a manager in the same world gives way (destroys itself, or hands over, as the
/// manager says); one of another world doesn't count.
/// </summary>
public static class Managers
{
    /// <summary>
    /// True when <paramref name="registered"/> is another live instance in <paramref name="candidate"/>'s world,
    /// so that <paramref name="candidate"/> is a second one.
    /// </summary>
    public static bool IsSecond(Component candidate, [NotNullWhen(true)] Component? registered)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        return registered is { IsDestroyed: false } && !ReferenceEquals(registered, candidate) && ReferenceEquals(registered.World, candidate.World);
    }

    /// <summary>The registered instance while it lives, else null.</summary>
    public static T? Alive<T>(T? registered) where T : Component => registered is { IsDestroyed: false } ? registered : null;
}

using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// Queries on the current world's physics, for engine code with no world at hand. Game code asks its
/// component: <c>GetService&lt;IPhysicsWorld&gt;()</c>.
/// </summary>
public static class Physics
{
    public static IPhysicsWorld? World => Platform.World.Current?.GetSystem<IPhysicsWorld>();

    /// <summary>The nearest non-trigger hit along the ray; false without a physics world.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var w = World;
        return w is not null && w.Raycast(origin, direction, float.IsFinite(maxDistance) ? maxDistance : 1e6f, out hit);
    }
}

using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// Path finding over the level's walkable area, baked from its static colliders when a scene loads.
/// Registered as a world service.
/// </summary>
public interface INavigationMesh
{
    /// <summary>
    /// Computes a path from <paramref name="source"/> to <paramref name="target"/> over the areas whose bits are set
    /// in <paramref name="areaMask"/> (-1: all) into <paramref name="path"/>. True when a complete path was found;
    /// otherwise the path has no corners.
    /// </summary>
    bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavigationPath path);

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/>, if any.</summary>
    bool SamplePosition(Vector3 point, float maxDistance, int areaMask, out Vector3 nearest);

    /// <summary>True once a walkable area has been baked.</summary>
    bool HasData { get; }

    /// <summary>Bakes again from the colliders there are now (after a level's content was switched).</summary>
    void Rebuild();
}

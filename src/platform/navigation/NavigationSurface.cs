using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// Optional bake settings for the scene's walkable grid. Without one the whole extent of the static colliders is baked
/// with the defaults below.
/// </summary>
public class NavigationSurface : Component
{
    /// <summary>Edge of one grid cell in metres.</summary>
    public float cellSize = 0.5f;
    /// <summary>Cells nearer than this to an obstacle or an edge are not walkable.</summary>
    public float agentRadius = 0.5f;
    /// <summary>Largest height step between neighbouring cells that can be walked.</summary>
    public float stepHeight = 0.4f;
    /// <summary>Steepest walkable slope in degrees.</summary>
    public float maxSlope = 40f;
    /// <summary>When both are zero the extent of the static colliders is used.</summary>
    public Vector3 boundsMin;
    public Vector3 boundsMax;
}

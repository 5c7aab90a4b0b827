using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// Static ground made of triangles over a height grid: <see cref="samplesX"/> × <see cref="samplesZ"/> heights
/// (row by row along x, 0 to 1, times <c>size.y</c>) spread over <c>size.x</c> × <c>size.z</c> centred on the object.
/// Without heights it is flat. It never moves with a rigid body.
/// </summary>
public class TerrainCollider : Collider
{
    public Vector3 size = new(100f, 10f, 100f);
    public int samplesX = 2;
    public int samplesZ = 2;
    public float[]? heights;

    /// <summary>The height at sample (x, z) in local units.</summary>
    public float HeightAt(int x, int z)
    {
        if (heights is null) return 0f;
        var i = z * samplesX + x;
        return (uint)i < (uint)heights.Length ? heights[i] * size.Y : 0f;
    }
}

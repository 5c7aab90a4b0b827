using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// Static ground made of triangles over a height grid: <see cref="samplesX"/> × <see cref="samplesZ"/> heights
/// (row by row along x, 0 to 1, times <c>size.y</c>) spread over <c>size.x</c> × <c>size.z</c> centred on the object.
/// Without heights it is flat. It never moves with a rigid body.
/// </summary>
public class TerrainCollider : Collider
{
    private Vector3 _size = new(100f, 10f, 100f);
    public Vector3 size { get => _size; set => SetShape(ref _size, value); }
    private int _samplesX = 2;
    public int samplesX { get => _samplesX; set => SetShape(ref _samplesX, value); }
    private int _samplesZ = 2;
    public int samplesZ { get => _samplesZ; set => SetShape(ref _samplesZ, value); }
    private float[]? _heights;
    public float[]? heights { get => _heights; set => SetShape(ref _heights, value); }

    /// <summary>The height at sample (x, z) in local units.</summary>
    public float HeightAt(int x, int z)
    {
        if (_heights is null) return 0f;
        var i = z * _samplesX + x;
        return (uint)i < (uint)_heights.Length ? _heights[i] * _size.Y : 0f;
    }
}

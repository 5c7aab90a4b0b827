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

    public Vector3 size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            ShapeChanged();
        }
    }

    private int _samplesX = 2;

    public int samplesX
    {
        get => _samplesX;
        set
        {
            if (_samplesX == value) return;
            _samplesX = value;
            ShapeChanged();
        }
    }

    private int _samplesZ = 2;

    public int samplesZ
    {
        get => _samplesZ;
        set
        {
            if (_samplesZ == value) return;
            _samplesZ = value;
            ShapeChanged();
        }
    }

    private float[]? _heights;

    public float[]? heights
    {
        get => _heights;
        set
        {
            if (ReferenceEquals(_heights, value)) return;
            _heights = value;
            ShapeChanged();
        }
    }

    /// <summary>The height at sample (x, z) in local units.</summary>
    public float HeightAt(int x, int z)
    {
        if (_heights is null) return 0f;
        var i = z * _samplesX + x;
        return (uint)i < (uint)_heights.Length ? _heights[i] * _size.Y : 0f;
    }
}

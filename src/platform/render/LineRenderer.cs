using System.Numerics;

namespace BuildSite.Platform;

/// <summary>A flat band through points, turned to face the camera (ropes, cables, guide lines).</summary>
public sealed class LineRenderer : RenderComponent
{
    private Vector3[] _points = [];

    public float width = 0.05f;
    public Color color = Color.Black;
    /// <summary>Points are world positions; off, they are in the object's own space.</summary>
    public bool useWorldSpace = true;

    /// <summary>The points, as scene data sets them.</summary>
    public Vector3[] positions
    {
        get => _points;
        set => _points = value ?? [];
    }

    public int positionCount
    {
        get => _points.Length;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "a line can't have fewer than 0 points");
            if (value != _points.Length) Array.Resize(ref _points, value);
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_points.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {_points.Length} points");
        _points[index] = position;
    }

    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)_points.Length ? _points[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {_points.Length} points");

    public void SetPositions(ReadOnlySpan<Vector3> points) => _points = points.ToArray();

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 WorldPoint(int index) => useWorldSpace ? _points[index] : Transform.TransformPoint(_points[index]);
}

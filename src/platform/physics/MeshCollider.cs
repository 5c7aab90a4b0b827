using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// A collider made from a mesh. Convex, it is the hull of the vertices and may move with a rigid body;
/// not convex, it is an exact triangle mesh and only works as static geometry (a moving one falls back to
/// its hull). Without its own <see cref="vertices"/> it takes the mesh of its object's <see cref="MeshRenderer"/>
/// (or another <see cref="IColliderMeshSource"/>) when the physics world builds it.
/// </summary>
public class MeshCollider : Collider
{
    private bool _convex;
    public bool convex { get => _convex; set => SetShape(ref _convex, value); }
    private Vector3[]? _vertices;
    public Vector3[]? vertices { get => _vertices; set => SetShape(ref _vertices, value); }
    private int[]? _triangles;
    public int[]? triangles { get => _triangles; set => SetShape(ref _triangles, value); }

    public bool Convex
    {
        get => convex;
        set => convex = value;
    }

    /// <summary>Replaces the mesh; the shape is rebuilt before the next step.</summary>
    public void SetMesh(Vector3[] meshVertices, int[]? meshTriangles = null)
    {
        _vertices = meshVertices;
        _triangles = meshTriangles;
        ShapeChanged();
    }

    /// <summary>The vertices and triangles to build from: its own, else its object's mesh source. False when there is none.</summary>
    public bool TryGetMesh(out IReadOnlyList<Vector3> meshVertices, out IReadOnlyList<int> meshTriangles)
    {
        if (_vertices is { Length: > 0 })
        {
            meshVertices = _vertices;
            meshTriangles = _triangles ?? Array.Empty<int>();
            return true;
        }
        foreach (var c in Object.Components)
        {
            if (c is MeshRenderer { mesh: { Vertices.Length: > 0 } m } && !c.IsDestroyed)
            {
                meshVertices = m.Vertices;
                meshTriangles = m.Indices;
                return true;
            }
            if (c is IColliderMeshSource source && !c.IsDestroyed && source.TryGetColliderMesh(out meshVertices, out meshTriangles) && meshVertices.Count > 0)
                return true;
        }
        meshVertices = Array.Empty<Vector3>();
        meshTriangles = Array.Empty<int>();
        return false;
    }
}

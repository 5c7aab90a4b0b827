using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// A component that can hand its mesh to a <see cref="MeshCollider"/> on the same object (the renderer's mesh
/// component implements it). Vertices are in the object's local space; triangles are index triples.
/// </summary>
public interface IColliderMeshSource
{
    bool TryGetColliderMesh(out IReadOnlyList<Vector3> vertices, out IReadOnlyList<int> triangles);
}

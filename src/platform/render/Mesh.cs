using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// Triangles with normals and texture coordinates. The primitives are shared, one instance per shape, so the
/// renderer can draw every object of a shape and material in one call.
/// </summary>
public sealed class Mesh
{
    private static readonly Mesh?[] Primitives = new Mesh?[Enum.GetValues<PrimitiveShape>().Length];

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length)
            throw new ArgumentException($"mesh {name}: {vertices.Length} vertices need as many normals and texture coordinates");
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh {name}: {indices.Length} indices are not whole triangles");
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"mesh {name}: index {i} is past its {vertices.Length} vertices");
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Bounds = vertices.Length == 0 ? default : (vertices.Aggregate(Vector3.Min), vertices.Aggregate(Vector3.Max));
    }

    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public int[] Indices { get; }
    public (Vector3 Min, Vector3 Max) Bounds { get; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Set on the shared primitive meshes.</summary>
    public PrimitiveShape? Shape { get; internal set; }

    /// <summary>The shared mesh of a primitive shape.</summary>
    public static Mesh Primitive(PrimitiveShape shape)
    {
        var i = (int)shape;
        if ((uint)i >= (uint)Primitives.Length) throw new ArgumentOutOfRangeException(nameof(shape), shape, "not a primitive shape");
        lock (Primitives)
        {
            if (Primitives[i] is { } made) return made;
            var m = PrimitiveMeshes.Build(shape);
            m.Shape = shape;
            return Primitives[i] = m;
        }
    }

    /// <summary>A primitive by name ("Box" or "Cube", "Sphere", ...), or null.</summary>
    public static Mesh? Primitive(string name)
    {
        if (string.Equals(name, "Cube", StringComparison.OrdinalIgnoreCase)) return Primitive(PrimitiveShape.Box);
        return Enum.TryParse<PrimitiveShape>(name, ignoreCase: true, out var s) && Enum.IsDefined(s) ? Primitive(s) : null;
    }

    public override string ToString() => $"Mesh {Name} ({TriangleCount} triangles)";
}

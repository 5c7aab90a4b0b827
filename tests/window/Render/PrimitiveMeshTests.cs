using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Window.Tests.Render;

/// <summary>The shared primitives: outward-facing triangles, unit normals, the documented sizes, one instance per shape.</summary>
public sealed class PrimitiveMeshTests
{
    public static TheoryData<PrimitiveShape, float, float, float> Shapes => new()
    {
        { PrimitiveShape.Box, 1f, 1f, 1f },
        { PrimitiveShape.Sphere, 1f, 1f, 1f },
        { PrimitiveShape.Cylinder, 1f, 2f, 1f },
        { PrimitiveShape.Capsule, 1f, 2f, 1f },
        { PrimitiveShape.Cone, 1f, 1f, 1f },
        { PrimitiveShape.Plane, 10f, 0f, 10f },
        { PrimitiveShape.Quad, 1f, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_primitive_has_its_size_and_unit_normals(PrimitiveShape shape, float x, float y, float z)
    {
        var m = Mesh.Primitive(shape);
        var size = m.Bounds.Max - m.Bounds.Min;
        Assert.Equal(x, size.X, 2);
        Assert.Equal(y, size.Y, 2);
        Assert.Equal(z, size.Z, 2);
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 3));
        Assert.Same(m, Mesh.Primitive(shape));
        Assert.Equal(shape, m.Shape);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_winds_counter_clockwise_seen_from_its_normal(PrimitiveShape shape, float x, float y, float z)
    {
        _ = (x, y, z);
        var m = Mesh.Primitive(shape);
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            if (face.LengthSquared() < 1e-12f) continue; // a sliver at a pole
            var normal = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{shape} triangle {t / 3} faces inwards");
        }
    }

    [Theory]
    [InlineData("Box"), InlineData("Cube"), InlineData("sphere"), InlineData("Capsule"), InlineData("Cone"), InlineData("Plane")]
    public void Primitives_are_found_by_name(string name) => Assert.NotNull(Mesh.Primitive(name));

    [Fact]
    public void An_unknown_mesh_name_is_not_a_primitive() => Assert.Null(Mesh.Primitive("Teapot"));
}

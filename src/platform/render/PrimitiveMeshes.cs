/*
 * Turns a shape and a level of detail into a mesh of positions, normals, texture coordinates and
 * triangle indices. The public Build limits the detail, then hands over to one method per shape.
 * Each of these fills its own Builder, adding vertices first and then triangles that refer to them
 * by index, and ends with Done. Round surfaces are laid out as rows of vertices from top to
 * bottom, which Grid joins; Cap closes flat ends. No state is kept between calls, so each call
 * makes a new mesh.
 */
using System.Numerics;

namespace BuildSite.Platform;

/// <summary>Builds the primitive shapes' triangles (counter-clockwise seen from outside).</summary>
internal static class PrimitiveMeshes
{
    /// <summary>
    /// 24 segments and 12 rings both give steps of 15 degrees on a sphere: 360 / 24 around and 180
    /// / 12 from pole to pole.
    /// </summary>
    private const int FineSegments = 24;
    private const int FineRings = 12;

    public static Mesh Build(PrimitiveShape shape) => Build(shape, FineSegments, FineRings);

    /// <summary>
    /// The same shape with <paramref name="segments"/> around and <paramref name="rings"/> from pole to pole
    /// (round shapes only; boxes, planes and quads come out as usual). A coarse copy lies inside the fine one.
    /// </summary>
    public static Mesh Build(PrimitiveShape shape, int segments, int rings)
    {
        // At least 3 segments are needed to enclose a volume. Clearing the lowest bit makes the
        // ring count even, which Capsule needs for a row exactly on the equator: 7 becomes 6,
        // while 1 becomes 0 and is then raised to 2.
        var d = new Detail(Math.Max(3, segments), Math.Max(2, rings & ~1));
        return shape switch
        {
            PrimitiveShape.Box => Box(),
            PrimitiveShape.Sphere => Sphere(d),
            PrimitiveShape.Cylinder => Cylinder(d),
            PrimitiveShape.Capsule => Capsule(d),
            PrimitiveShape.Cone => Cone(d),
            PrimitiveShape.Plane => Plane(10f, 10),
            PrimitiveShape.Quad => Quad(),
            _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, null),
        };
    }

    private readonly record struct Detail(int Segments, int Rings);

    private sealed class Builder(string name)
    {
        public readonly List<Vector3> V = new(), N = new();
        public readonly List<Vector2> T = new();
        public readonly List<int> I = new();

        public int Add(Vector3 v, Vector3 n, Vector2 t)
        {
            V.Add(v); N.Add(n); T.Add(t);
            return V.Count - 1;
        }

        public void Tri(int a, int b, int c) { I.Add(a); I.Add(b); I.Add(c); }

        /// <summary>A quad a-b-c-d in counter-clockwise order.</summary>
        public void QuadIdx(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

        public Mesh Done() => new(name, V.ToArray(), N.ToArray(), T.ToArray(), I.ToArray());
    }

    private static Mesh Box()
    {
        var b = new Builder("Box");
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        // Corners are not shared between faces, because each face needs its own normal: 6 × 4 = 24
        // vertices and 36 indices.
        foreach (var n in normals)
        {
            // Two axes across the face so that (u × v) points along the normal.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var i0 = b.Add(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 1));
            var i1 = b.Add(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 1));
            var i2 = b.Add(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 0));
            var i3 = b.Add(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 0));
            b.QuadIdx(i0, i1, i2, i3);
        }
        return b.Done();
    }

    private static Mesh Sphere(Detail d)
    {
        var (segments, rings) = d;
        var b = new Builder("Sphere");
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            // The last vertex repeats the position of the first but has u = 1 instead of 0;
            // sharing one vertex would squeeze the whole texture backwards into the last segment.
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * 0.5f, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        // In the top row all vertices of row 0 coincide, so the first triangle of each quad there
        // has no area and only the second shows.
        Grid(b, 0, rings, segments);
        return b.Done();
    }

    /// <summary>Joins rows of (segments + 1) vertices, row 0 on top, into outward-facing quads.</summary>
    private static void Grid(Builder b, int start, int rows, int segments)
    {
        var w = segments + 1;
        for (var r = 0; r < rows; r++)
            for (var s = 0; s < segments; s++)
            {
                // The vertex below a is one row width further on. Going a, a + 1, c + 1, c is
                // counter-clockwise from outside only if rows descend and the angle grows from +X
                // towards +Z, so callers must keep both.
                var a = start + r * w + s;
                var c = a + w;
                b.QuadIdx(a, a + 1, c + 1, c);
            }
    }

    private static Mesh Cylinder(Detail d)
    {
        var b = new Builder("Cylinder");
        Side(b, 0.5f, 0.5f, -1f, 1f, d.Segments);
        Cap(b, 1f, 0.5f, up: true, d.Segments);
        Cap(b, -1f, 0.5f, up: false, d.Segments);
        return b.Done();
    }

    private static Mesh Cone(Detail d)
    {
        var b = new Builder("Cone");
        // The upper radius is just above 0, so both triangles of each side quad keep some area; no
        // upper cap is added.
        Side(b, 0.5f, 0.001f, -0.5f, 0.5f, d.Segments);
        Cap(b, -0.5f, 0.5f, up: false, d.Segments);
        return b.Done();
    }

    private static void Side(Builder b, float r0, float r1, float y0, float y1, int segments)
    {
        // Taken before adding anything, so that Grid finds this side's rows even if the builder
        // already holds vertices.
        var start = b.V.Count;
        // Tilts the normals by the change in radius over the height, so y1 must differ from y0: 0
        // for the cylinder, 0.499 upwards for the cone.
        var slope = (r0 - r1) / (y1 - y0);
        foreach (var (y, r, v) in new[] { (y1, r1, 0f), (y0, r0, 1f) })
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                var n = Vector3.Normalize(dir + Vector3.UnitY * slope);
                b.Add(dir * r + Vector3.UnitY * y, n, new Vector2((float)s / segments, v));
            }
        Grid(b, start, 1, segments);
    }

    /// <summary>
    /// The rim gets its own vertices with a flat normal, which keeps the edge to the side sharp.
    /// </summary>
    private static void Cap(Builder b, float y, float r, bool up, int segments)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        var centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        var first = b.V.Count;
        for (var s = 0; s <= segments; s++)
        {
            var theta = 2 * MathF.PI * s / segments;
            var x = MathF.Cos(theta); var z = MathF.Sin(theta);
            b.Add(new Vector3(x * r, y, z * r), n, new Vector2(0.5f + x * 0.5f, 0.5f + z * 0.5f));
        }
        // The angle grows clockwise when seen from above, so the upward cap swaps the two rim
        // vertices.
        for (var s = 0; s < segments; s++)
            if (up) b.Tri(centre, first + s + 1, first + s);
            else b.Tri(centre, first + s, first + s + 1);
    }

    private static Mesh Capsule(Detail d)
    {
        var (segments, rings) = d;
        var b = new Builder("Capsule");
        var half = rings / 2;
        // Upper half sphere raised by 0.5, lower half lowered by 0.5; the rows between form the straight side.
        for (var r = 0; r <= rings + 1; r++)
        {
            // The equator row is made twice, once per offset. With 12 rings, r = 6 and r = 7 both
            // have phi at 90 degrees, at heights 0.5 and -0.5, giving rings + 2 rows in all.
            var upper = r <= half;
            var phi = MathF.PI * (upper ? r : r - 1) / rings;
            var offset = upper ? 0.5f : -0.5f;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var p = n * 0.5f + Vector3.UnitY * offset;
                // v follows height rather than angle, so the texture isn't stretched along the
                // straight side: 0 at the top, 0.25 and 0.75 at its ends, 1 at the bottom.
                b.Add(p, n, new Vector2((float)s / segments, (1f - p.Y) / 2f));
            }
        }
        Grid(b, 0, rings + 1, segments);
        return b.Done();
    }

    private static Mesh Plane(float size, int cells)
    {
        var b = new Builder("Plane");
        for (var z = 0; z <= cells; z++)
            for (var x = 0; x <= cells; x++)
                b.Add(new Vector3((x / (float)cells - 0.5f) * size, 0, (0.5f - z / (float)cells) * size), Vector3.UnitY, new Vector2(x / (float)cells, z / (float)cells));
        var w = cells + 1;
        for (var z = 0; z < cells; z++)
            for (var x = 0; x < cells; x++)
            {
                var a = z * w + x;
                // Row z is further along +Z than row z+1; counter-clockwise seen from above.
                b.QuadIdx(a, a + 1, a + w + 1, a + w);
            }
        return b.Done();
    }

    private static Mesh Quad()
    {
        var b = new Builder("Quad");
        var n = -Vector3.UnitZ;
        var i0 = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 1));
        var i1 = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 1));
        var i2 = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 0));
        var i3 = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 0));
        // Facing -Z: seen from -Z, +X is on the left, so a-b-c-d runs the other way.
        b.QuadIdx(i0, i3, i2, i1);
        return b.Done();
    }
}

/*
 * Build chooses by collider type and adds what it makes to the caller's list. Primitives come from
 * the pool, either bare or wrapped with an offset and a turn; meshes and terrains have their pose
 * worked into the vertices and end as a hull or as one shape per triangle. TryMove later changes
 * the pose of a wrapped primitive, so it has to work out offset and turn just as Build does. Input
 * that can't be used is logged and adds nothing.
 */
using System.Numerics;
using BuildSite.Platform;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace BuildSite.Engine.Physics;

/// <summary>Turns a collider's fields into Jitter shapes placed in its body's frame.</summary>
internal static class ShapeBuilder
{
    /// <summary>
    /// Floor for each primitive's measures, so that a flat or zero-scaled one keeps some extent: a
    /// box of (2, 0, 2) is built as (2, 0.001, 2).
    /// </summary>
    private const float MinExtent = 1e-3f;

    /// <summary>
    /// Builds the shapes; an empty list (with a logged reason) when the collider has nothing to build from. Primitive
    /// shapes come from <paramref name="pool"/> when it keeps one of the kind.
    /// </summary>
    public static void Build(Collider collider, bool staticOwner, Vector3 relPos, Quaternion relRot, Vector3 scale, List<RigidBodyShape> into, ShapePool pool)
    {
        // Sizes take the scale without its sign, the centre takes it with the sign: scale (-1, 1,
        // 1) and centre (2, 0, 0) keep the size and put the shape at x = -2.
        var s = Vector3.Abs(scale);
        var offset = relPos + Vector3.Transform(collider.center * scale, relRot);
        switch (collider)
        {
            case BoxCollider box:
                {
                    var size = Vector3.Max(Vector3.Abs(box.size) * s, new Vector3(MinExtent));
                    into.Add(Bare(offset, relRot) ? pool.Box(size) : pool.PlacedBox(size, offset, JMatrix.CreateFromQuaternion(relRot)));
                    break;
                }
            case SphereCollider sphere:
                {
                    // A sphere can't be stretched, so the largest axis counts: radius 0.5 under
                    // scale (1, 2, 3) gives 1.5.
                    var r = MathF.Max(MinExtent, MathF.Abs(sphere.radius) * Max(s));
                    into.Add(Bare(offset, relRot) ? pool.Sphere(r) : pool.PlacedSphere(r, offset, JMatrix.CreateFromQuaternion(relRot)));
                    break;
                }
            case CapsuleCollider capsule:
                {
                    var axis = Math.Clamp(capsule.direction, 0, 2);
                    var along = axis == 0 ? s.X : axis == 1 ? s.Y : s.Z;
                    // The radius follows the larger of the two axes across the capsule, the height
                    // only the axis along it.
                    var across = axis == 0 ? MathF.Max(s.Y, s.Z) : axis == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
                    var r = MathF.Max(MinExtent, MathF.Abs(capsule.radius) * across);
                    // The collider's height includes both round ends, the shape's length is only
                    // the straight part: height 2 and radius 0.5 give 1. When the ends use up the
                    // whole height the length drops to MinExtent, leaving nearly a sphere.
                    var length = MathF.Max(MinExtent, MathF.Abs(capsule.height) * along - 2f * r);
                    // The right-hand factor acts first: the capsule is laid along its axis, then
                    // turned with the collider.
                    var rotation = relRot * CapsuleTurn(axis);
                    into.Add(Bare(offset, rotation) ? pool.Capsule(r, length) : pool.PlacedCapsule(r, length, offset, JMatrix.CreateFromQuaternion(rotation)));
                    break;
                }
            case CylinderCollider cylinder:
                {
                    var h = MathF.Max(MinExtent, MathF.Abs(cylinder.height) * s.Y);
                    var r = MathF.Max(MinExtent, MathF.Abs(cylinder.radius) * MathF.Max(s.X, s.Z));
                    into.Add(Bare(offset, relRot) ? pool.Cylinder(h, r) : pool.PlacedCylinder(h, r, offset, JMatrix.CreateFromQuaternion(relRot)));
                    break;
                }
            case TerrainCollider terrain:
                if (!staticOwner)
                {
                    Log.Error($"{collider}: a terrain collider can't move with a rigid body; it is left out");
                    return;
                }
                BuildTerrain(terrain, relPos, relRot, scale, into);
                break;
            case MeshCollider mesh:
                BuildMesh(mesh, staticOwner, relPos, relRot, scale, into);
                break;
            default:
                Log.Error($"{collider}: the physics world does not know this collider type");
                break;
        }
    }

    /// <summary>
    /// Moves a built primitive shape (box, sphere, capsule, cylinder) to a new pose in its body's frame, in place,
    /// when nothing but that pose changed. False when the shape has to be built again (a mesh or terrain, which
    /// carry the pose in their vertices, or a shape that was built without a placement of its own).
    /// </summary>
    public static bool TryMove(Collider collider, Vector3 relPos, Quaternion relRot, Vector3 scale, RigidBodyShape shape)
    {
        if (shape is not TransformedShape placed) return false;
        var rotation = relRot;
        switch (collider)
        {
            case BoxCollider or SphereCollider or CylinderCollider:
                break;
            case CapsuleCollider capsule:
                // The same turn as in Build; without it a capsule lying along x would stand
                // upright after its first move.
                rotation = relRot * CapsuleTurn(Math.Clamp(capsule.direction, 0, 2));
                break;
            default:
                return false;
        }
        var offset = relPos + Vector3.Transform(collider.center * scale, relRot);
        // Tested before either property is written, so a refused shape keeps its old pose.
        if (!float.IsFinite(offset.X) || !float.IsFinite(offset.Y) || !float.IsFinite(offset.Z)) return false;
        placed.Translation = offset;
        placed.Transformation = JMatrix.CreateFromQuaternion(rotation);
        return true;
    }

    /// <summary>
    /// The library's capsule stands along y. A quarter turn about z lays it along x, one about x
    /// lays it along z; which end points forward makes no difference, as both are alike.
    /// </summary>
    private static Quaternion CapsuleTurn(int axis) => axis switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    private static float Max(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    /// <summary>A shape neither turned nor moved in its body's frame is used as it is, not wrapped in a placed shape.</summary>
    private static bool Bare(Vector3 offset, Quaternion rotation) => MathF.Abs(rotation.W) >= 0.999999f && offset.LengthSquared() < 1e-12f;

    /// <summary>
    /// Makes either one hull or a set of triangles. Triangles are used only for a non-convex mesh
    /// on a static owner.
    /// </summary>
    private static void BuildMesh(MeshCollider mesh, bool staticOwner, Vector3 relPos, Quaternion relRot, Vector3 scale, List<RigidBodyShape> into)
    {
        if (!mesh.TryGetMesh(out var verts, out var tris))
        {
            Log.Warning($"{mesh}: no mesh to build a collider from");
            return;
        }
        var convex = mesh.convex;
        // The count is of indices, so fewer than 3 means not even one triangle; a hull of the
        // vertices is then tried, without a warning if the owner is static.
        if (!convex && (!staticOwner || tris.Count < 3))
        {
            if (!staticOwner) Log.Warning($"{mesh}: a moving mesh collider must be convex; its hull is used");
            convex = true;
        }
        // Vertices go straight into the body's frame, centre, scale and turn included, so the
        // shapes need no placement. This is also why a moved mesh must be built again.
        var body = new JVector[verts.Count];
        for (var i = 0; i < verts.Count; i++)
            body[i] = relPos + Vector3.Transform((verts[i] + mesh.center) * scale, relRot);
        if (convex)
        {
            try { into.Add(new PointCloudShape(HullCandidates(body))); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
            {
                Log.Error($"{mesh}: its vertices enclose no volume, so it has no collider ({e.Message})");
            }
            return;
        }
        AddTriangles(mesh, body, tris, into);
    }

    /// <summary>
    /// Decides whether a cloud is thinned, and doesn't cap the result: thinning keeps up to one
    /// point for each of its 400 directions.
    /// </summary>
    private const int MaxHullPoints = 256;

    /// <summary>
    /// A big mesh's hull from its extreme vertices in many directions: the support test walks every point, so a
    /// 20,000-vertex cloud would make each contact query slow. Small clouds are used as they are.
    /// </summary>
    private static JVector[] HullCandidates(JVector[] points)
    {
        if (points.Length <= MaxHullPoints) return points;
        // A set, because one corner is often the furthest vertex in many directions.
        var keep = new HashSet<int>();
        const int directions = 400;
        // The golden angle, about 2.4 radians, turned between one direction and the next so that
        // they don't line up in columns.
        var golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (var d = 0; d < directions; d++)
        {
            // Evenly spread directions on the sphere (a Fibonacci spiral).
            var y = 1f - 2f * (d + 0.5f) / directions;
            // Radius of the circle at height y. The half step above keeps y off the poles: it runs
            // from 0.9975 down to -0.9975.
            var r = MathF.Sqrt(1f - y * y);
            var dir = new Vector3(MathF.Cos(golden * d) * r, y, MathF.Sin(golden * d) * r);
            var best = 0;
            var bestDot = float.MinValue;
            for (var i = 0; i < points.Length; i++)
            {
                var dot = Vector3.Dot(points[i], dir);
                // Strictly greater, so among equally far vertices the first one is kept.
                if (dot > bestDot) { bestDot = dot; best = i; }
            }
            keep.Add(best);
        }
        // Sorted by index, so the hull's points keep the mesh's order and don't depend on how the
        // set lists them.
        return keep.Order().Select(i => points[i]).ToArray();
    }

    private static void BuildTerrain(TerrainCollider terrain, Vector3 relPos, Quaternion relRot, Vector3 scale, List<RigidBodyShape> into)
    {
        // Two samples a side make the smallest grid with a cell in it, and keep nx - 1 and nz - 1
        // below from being zero.
        var nx = Math.Max(2, terrain.samplesX);
        var nz = Math.Max(2, terrain.samplesZ);
        if (terrain.heights is { } h && h.Length != terrain.samplesX * terrain.samplesZ)
            Log.Warning($"{terrain}: {h.Length} heights for {terrain.samplesX}×{terrain.samplesZ} samples; missing ones are 0");
        var verts = new JVector[nx * nz];
        for (var z = 0; z < nz; z++)
            for (var x = 0; x < nx; x++)
            {
                // The grid is centred on the collider: with 5 samples over a width of 10, x = 0, 2
                // and 4 land at -5, 0 and 5. Heights are used as they come, before the scale.
                var local = new Vector3(
                    (x / (float)(nx - 1) - 0.5f) * terrain.size.X,
                    terrain.HeightAt(x, z),
                    (z / (float)(nz - 1) - 0.5f) * terrain.size.Z) + terrain.center;
                verts[z * nx + x] = relPos + Vector3.Transform(local * scale, relRot);
            }
        // Two triangles of three indices for each cell: 3×3 samples have 4 cells and need 24.
        var tris = new int[(nx - 1) * (nz - 1) * 6];
        var k = 0;
        for (var z = 0; z < nz - 1; z++)
            for (var x = 0; x < nx - 1; x++)
            {
                // Corners of the cell: a, its neighbour b along x, c one row on in z, and d
                // opposite a. With nx = 3, the cell at x = 1, z = 0 has 1, 2, 4, 5 and gives
                // triangles 1, 4, 2 and 2, 4, 5.
                var a = z * nx + x;
                var b = a + 1;
                var c = a + nx;
                var d = c + 1;
                // Wound so the faces look up (+y).
                tris[k++] = a; tris[k++] = c; tris[k++] = b;
                tris[k++] = b; tris[k++] = c; tris[k++] = d;
            }
        AddTriangles(terrain, verts, tris, into);
    }

    /// <summary>
    /// Shared by meshes and terrains. Indices are copied and checked before any shape is made, so
    /// one bad index leaves out the whole mesh, not just its triangle.
    /// </summary>
    private static void AddTriangles(Collider owner, JVector[] verts, IReadOnlyList<int> tris, List<RigidBodyShape> into)
    {
        // Whole division drops an unfinished last triangle: 8 indices become 6.
        var indices = new int[tris.Count / 3 * 3];
        for (var i = 0; i < indices.Length; i++)
        {
            var v = tris[i];
            // The unsigned cast catches negative indices in the same comparison, since -1 becomes
            // 4294967295.
            if ((uint)v >= (uint)verts.Length)
            {
                Log.Error($"{owner}: triangle index {v} is outside its {verts.Length} vertices; the mesh is left out");
                return;
            }
            indices[i] = v;
        }
        try
        {
            var mesh = new TriangleMesh(verts, indices, true);
            foreach (var t in TriangleShape.CreateAllShapes(mesh)) into.Add(t);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error($"{owner}: its triangles can't be used ({e.Message})");
        }
    }
}

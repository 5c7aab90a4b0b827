/*
 * Drops bodies onto colliders of different kinds and reads the height at which they come to rest,
 * which shows the size and place the physics world gave each shape. Most tests build a
 * PhysicsFixture, add the shape, run 200 steps and compare the object's y with a narrow range. The
 * others cast rays at a moved static collider, or feed in unusable shape data and look for the
 * logged message. That last test adds a sink to the process-wide log, which is why the class
 * belongs to a collection whose tests run one after another.
 */
using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Physics.Tests;

/// <summary>Each collider type holds up a body where its shape says.</summary>
[Collection(ProcessWideState.Name)]
public class ShapeTests
{
    /// <summary>
    /// The ground's top is at y 0, so the resting y is the distance from the object's origin down
    /// to the bottom of its collider. The box scaled by 2 has a half height of 1. The offset box
    /// has its centre 0.5 above the origin, so its bottom is level with the origin and it rests at
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0.5f)]
    [InlineData("capsule", 1.0f)]
    [InlineData("cylinder", 1.0f)]
    [InlineData("convex mesh", 0.5f)]
    [InlineData("scaled box", 1.0f)]
    [InlineData("offset box", 0.0f)]
    public void Dropped_shape_rests_at_its_half_height(string kind, float restY)
    {
        var f = new PhysicsFixture();
        f.Ground();
        var o = f.World.CreateObject(kind);
        o.Transform.Position = new Vector3(0, 3, 0);
        switch (kind)
        {
            case "sphere": o.AddComponent<SphereCollider>(); break;
            case "capsule": o.AddComponent<CapsuleCollider>(); break;
            case "cylinder": o.AddComponent<CylinderCollider>(); break;
            case "convex mesh":
                var m = o.AddComponent<MeshCollider>();
                m.convex = true;
                m.vertices = Cube(0.5f);
                break;
            case "scaled box":
                o.Transform.LocalScale = new Vector3(2, 2, 2);
                o.AddComponent<BoxCollider>();
                break;
            case "offset box":
                o.AddComponent<BoxCollider>().center = new Vector3(0, 0.5f, 0);
                break;
        }
        var rb = o.AddComponent<Rigidbody>();
        rb.angularDrag = 5f; // round shapes settle instead of rolling away
        f.Steps(200);
        Assert.InRange(o.Transform.Position.Y, restY - 0.06f, restY + 0.06f);
    }

    [Fact]
    public void Mesh_collider_added_at_run_time_from_a_mesh_source_becomes_solid()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var piece = f.World.CreateObject("Piece");
        piece.Transform.Position = new Vector3(0, 2, 0);
        // The mesh collider added later gets no vertices of its own, so its shape can only come
        // from this component.
        piece.AddComponent<CubeMesh>();
        piece.AddComponent<Rigidbody>();
        // The body first runs without any collider. Starting at y 2, it is still above the ground
        // when the collider arrives, so it can land on it.
        f.Steps(5);
        var mc = piece.AddComponent<MeshCollider>();
        mc.convex = true;
        f.Steps(200);
        Assert.InRange(piece.Transform.Position.Y, 0.44f, 0.56f);
    }

    [Fact]
    public void Convex_mesh_collider_takes_the_renderers_mesh_like_a_mixer_piece()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var piece = f.World.CreateObject("Piller");
        piece.Transform.Position = new Vector3(0, 2, 0);
        // The box mesh is one unit high, so a y scale of 2 gives a half height of 1. Resting near
        // 1 shows that the collider uses both the renderer's mesh and the object's scale.
        piece.Transform.LocalScale = new Vector3(1, 2, 1);
        piece.AddComponent<MeshRenderer>().mesh = Mesh.Primitive(PrimitiveShape.Box);
        piece.AddComponent<Rigidbody>();
        var mc = piece.AddComponent<MeshCollider>();
        mc.convex = true;
        f.Steps(200);
        Assert.InRange(piece.Transform.Position.Y, 0.94f, 1.06f);
    }

    [Fact]
    public void Big_convex_mesh_is_reduced_to_its_outline_and_still_holds_its_size()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var ball = f.World.CreateObject("Boulder");
        ball.Transform.Position = new Vector3(0, 3, 0);
        // The fixed seed gives the same points on each run, so the resting height doesn't vary
        // with the random data.
        var rng = new Random(1);
        var points = new Vector3[20_000];
        for (var i = 0; i < points.Length; i++)
        {
            var v = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f);
            points[i] = v; // a filled unit cube of points
        }
        var mc = ball.AddComponent<MeshCollider>();
        mc.convex = true;
        mc.vertices = points;
        ball.AddComponent<Rigidbody>();
        f.Steps(200);
        // The range is a little wider than for the exact shapes, because random points come near
        // the cube's faces and corners without having to reach them.
        Assert.InRange(ball.Transform.Position.Y, 0.42f, 0.58f);
    }

    [Fact]
    public void Static_collider_moved_by_code_is_followed()
    {
        var f = new PhysicsFixture();
        var shelf = f.World.CreateObject("Shelf");
        shelf.AddComponent<BoxCollider>().size = new Vector3(2, 0.2f, 2);
        // This step puts the shelf into the physics world at the origin, so that the write below
        // is a real move and not its first placement.
        f.Steps(1);
        shelf.Transform.Position = new Vector3(5, 1, 0);
        f.Steps(1);
        Assert.True(f.Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal("Shelf", hit.Object.Name);
        Assert.Equal(1.1f, hit.Point.Y, 2);
        // The ray passes through the shelf's old place at y 0 and must find nothing, so the
        // collider was moved and left no copy behind.
        Assert.False(f.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out _));
    }

    [Fact]
    public void Terrain_holds_a_box_at_its_height()
    {
        var f = new PhysicsFixture();
        var t = f.World.CreateObject("Terrain");
        var terrain = t.AddComponent<TerrainCollider>();
        terrain.size = new Vector3(20, 4, 20);
        terrain.samplesX = 3;
        terrain.samplesZ = 3;
        terrain.heights = [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f]; // flat at y 2
        var box = f.Box("Crate", new Vector3(1, 5, 1));
        f.Steps(200);
        // Heights are fractions of size.y: 0.5 of 4 puts the surface at y 2, and the crate's half
        // height of 0.5 brings its centre to 2.5.
        Assert.InRange(box.Transform.Position.Y, 2.44f, 2.56f);
    }

    [Fact]
    public void Static_mesh_collider_of_triangles_holds_a_box()
    {
        var f = new PhysicsFixture();
        var slab = f.World.CreateObject("Slab");
        var mc = slab.AddComponent<MeshCollider>();
        // Both triangles are wound so that their normals, by the right-hand rule, point up towards
        // the falling crate. As convex is not set, the two triangles are used as they are and need
        // not enclose a volume.
        mc.SetMesh([new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5)], [0, 2, 1, 0, 3, 2]);
        var box = f.Box("Crate", new Vector3(0, 3, 0));
        f.Steps(200);
        Assert.InRange(box.Transform.Position.Y, 0.44f, 0.56f);
    }

    /// <summary>
    /// Each case gives a collider that can't be built: four points all at y 0, an index of 9 among
    /// four vertices, a mesh collider with no source of vertices, and a terrain on an object with a
    /// rigid body. The test expects a log message for each, with no exception coming out of the
    /// steps.
    /// </summary>
    [Theory]
    [InlineData("flat hull", "enclose no volume")]
    [InlineData("bad index", "outside its 4 vertices")]
    [InlineData("no mesh", "no mesh to build a collider from")]
    [InlineData("moving terrain", "can't move with a rigid body")]
    public void Bad_shape_data_is_reported_and_the_world_goes_on(string kind, string message)
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var f = new PhysicsFixture();
            f.Ground();
            var o = f.World.CreateObject("Bad " + kind);
            o.Transform.Position = new Vector3(0, 2, 0);
            switch (kind)
            {
                case "flat hull":
                    o.AddComponent<Rigidbody>();
                    var m = o.AddComponent<MeshCollider>();
                    m.convex = true;
                    m.vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1)];
                    break;
                case "bad index":
                    o.AddComponent<MeshCollider>().SetMesh([new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1)], [0, 1, 9]);
                    break;
                case "no mesh":
                    o.AddComponent<MeshCollider>();
                    break;
                default:
                    o.AddComponent<Rigidbody>();
                    o.AddComponent<TerrainCollider>();
                    break;
            }
            // The sound crate stands 5 units to the side of the bad object. Its landing at 0.5
            // shows that the bad collider did not stop the simulation for other bodies.
            var crate = f.Box("Crate", new Vector3(5, 2, 0));
            f.Steps(100);
            Assert.True(log.Contains(message), string.Join("\n", log.Lines.Select(l => l.Message)));
            // The sink must come off even when an assertion throws, or it would go on collecting
            // the messages of later tests.
            Assert.InRange(crate.Transform.Position.Y, 0.44f, 0.56f);
        }
        finally { Log.RemoveSink(log); }
    }

    /// <summary>
    /// Gives the eight corners of a cube centred on the origin with half edge h, so 0.5 makes a
    /// unit cube. There are no triangles, so it suits convex colliders, which need only the points.
    /// </summary>
    internal static Vector3[] Cube(float h)
    {
        var list = new List<Vector3>();
        foreach (var x in new[] { -h, h })
            foreach (var y in new[] { -h, h })
                foreach (var z in new[] { -h, h })
                    list.Add(new Vector3(x, y, z));
        return list.ToArray();
    }

    private sealed class CubeMesh : Component, IColliderMeshSource
    {
        public bool TryGetColliderMesh(out IReadOnlyList<Vector3> vertices, out IReadOnlyList<int> triangles)
        {
            vertices = Cube(0.5f);
            triangles = [];
            return true;
        }
    }
}

using System.Numerics;
using BuildSite.Engine.Render;
using BuildSite.Engine.Window;
using BuildSite.Platform;
using BuildSite.Window.Tests.Window;
using Rl = Raylib_cs.Raylib;

namespace BuildSite.Window.Tests.Render;

/// <summary>The sun's shadows: where the light's view is aimed, which objects are kept to cast, and the picture in the window.</summary>
[Collection(RaylibCollection.Name)]
public sealed class ShadowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "buildsite-shadow-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(1f, -1f, 0.3f));

    [Fact]
    public void The_light_view_covers_what_the_camera_sees_nearby_and_moves_only_in_whole_texels()
    {
        var eye = new Vector3(3, 8, -12);
        var forward = Vector3.Normalize(new Vector3(0, -0.5f, 1));
        var (view, projection, texel, _) = ShadowMap.Fit(eye, forward, 60f, Sun, 2048);
        var vp = view * projection;
        // Points on the ground in front of the camera, near and towards the far end of the shadow distance, fall inside the map.
        foreach (var p in new[] { new Vector3(3, 0, 0), new Vector3(-10, 0, 20), new Vector3(15, 0, 35), new Vector3(3, 25, 10) })
        {
            var c = Vector4.Transform(new Vector4(p, 1), vp);
            Assert.InRange(c.X / c.W, -1f, 1f);
            Assert.InRange(c.Y / c.W, -1f, 1f);
            Assert.InRange(c.Z / c.W, -1f, 1f);
        }

        // A camera nudged by a fraction of a texel moves a fixed point of the world across the map by whole texels only.
        var anchor = new Vector3(2, 0, 8);
        var before = Vector3.Transform(anchor, view);
        var (nudged, _, _, _) = ShadowMap.Fit(eye + new Vector3(0.37f * texel, 0, 0.81f * texel), forward, 60f, Sun, 2048);
        var after = Vector3.Transform(anchor, nudged);
        foreach (var shift in new[] { (after.X - before.X) / texel, (after.Y - before.Y) / texel })
            Assert.Equal(MathF.Round(shift), shift, 2);
    }

    [Fact]
    public void Out_of_sight_solid_objects_inside_the_light_view_are_kept_to_cast_and_see_through_ones_are_not()
    {
        var camera = Matrix4x4.CreateLookAt(new Vector3(0, 5, -10), Vector3.Zero, Vector3.UnitY) * RenderSystem.GlPerspective(1f, 16f / 9f, 0.3f, 500f);
        var (view, projection, _, _) = ShadowMap.Fit(new Vector3(0, 5, -10), Vector3.Normalize(new Vector3(0, -0.5f, 1)), 60f, Sun, 1024);
        var queue = new RenderQueue();
        var solid = new Material("solid", Color.White);
        var glass = new Material("glass", new Color(1, 1, 1, 0.4f));
        var box = Mesh.Primitive(PrimitiveShape.Box);

        queue.Begin(camera, view * projection);
        queue.Add(box, solid, Matrix4x4.CreateTranslation(0, 0, 5), 1f);      // in sight
        queue.Add(box, solid, Matrix4x4.CreateTranslation(0, 0, -14), 1f);    // behind the camera, but its shadow may reach ahead
        queue.Add(box, glass, Matrix4x4.CreateTranslation(2, 0, -14), 1f);    // behind, see-through: casts nothing
        queue.Add(box, solid, Matrix4x4.CreateTranslation(0, 0, -400), 1f);   // far behind: outside the light's view too

        Assert.Equal(1, queue.Drawn);
        Assert.Equal(1, queue.CastersOnly);
        Assert.Equal(3, queue.Culled);

        queue.Begin(camera, null); // shadows off: nothing is kept beyond what is drawn
        queue.Add(box, solid, Matrix4x4.CreateTranslation(0, 0, -14), 1f);
        Assert.Equal(0, queue.CastersOnly);
    }

    [Theory]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Cone)]
    public void Round_primitives_cast_from_a_coarser_copy_that_lies_inside_them(PrimitiveShape shape)
    {
        var queue = new RenderQueue();
        var fine = Mesh.Primitive(shape);
        var coarse = queue.CasterOf(fine);

        Assert.True(coarse.Vertices.Length * 5 < fine.Vertices.Length * 3, $"{coarse.Vertices.Length} vertices against {fine.Vertices.Length}");
        var (min, max) = fine.Bounds;
        Assert.All(coarse.Vertices, v => Assert.True(
            v.X >= min.X - 1e-4f && v.Y >= min.Y - 1e-4f && v.Z >= min.Z - 1e-4f && v.X <= max.X + 1e-4f && v.Y <= max.Y + 1e-4f && v.Z <= max.Z + 1e-4f,
            $"{v} is outside the shape"));
        Assert.Same(queue.CasterOf(Mesh.Primitive(PrimitiveShape.Box)), Mesh.Primitive(PrimitiveShape.Box));
    }

    private static float Luma(Raylib_cs.Image image, Vector2 at)
    {
        float sum = 0;
        var n = 0;
        for (var dy = -3; dy <= 3; dy++)
            for (var dx = -3; dx <= 3; dx++)
            {
                var c = Rl.GetImageColor(image, (int)at.X + dx, (int)at.Y + dy);
                sum += (c.R + c.G + c.B) / 3f;
                n++;
            }
        return sum / n;
    }

    [Theory]
    [InlineData(true, 2048)]
    [InlineData(false, 2048)]
    [InlineData(true, 512)]
    [InlineData(true, 1024)]
    [InlineData(true, 4096)]
    public void A_box_darkens_the_ground_on_its_far_side_from_the_sun_only_with_shadows_on(bool shadows, int mapSize)
    {
        Needs.Display();
        var world = new World();
        world.SetService(new PlayerSettings { Shadows = shadows, ShadowMapSize = mapSize });
        RenderModule.Install(world, new LaunchOptions());
        var cam = world.CreateObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 7, -9);
        cam.Transform.LookAt(new Vector3(0, 0, 0.5f));
        var sky = world.CreateObject("Sky").AddComponent<Sky>();
        sky.groundColor = new Color(0.7f, 0.7f, 0.7f);
        var sun = world.CreateObject("Sun");
        sun.Transform.Position = -Sun * 10f;
        sun.Transform.LookAt(Vector3.Zero);
        sun.AddComponent<Light>();
        var box = world.CreateObject("Box");
        box.Transform.Position = new Vector3(0, 1, 0);
        box.Transform.LocalScale = new Vector3(1, 2, 1);
        box.AddComponent<MeshRenderer>().material = new Material("crate", new Color(0.9f, 0.6f, 0.2f));
        var probe = box.AddComponent<MapSizeProbe>();

        var shot = Path.Combine(_dir, "shadow.png");
        Assert.Equal(0, WindowHost.Run(world, new LaunchOptions { Frames = 3, Screenshot = shot }));
        Assert.Equal(shadows, world.GetSystem<RenderSystem>()!.DrewShadows);
        if (shadows) Assert.Equal(mapSize, probe.MapSize);

        var screen = new ScreenInfo(WindowHost.Width, WindowHost.Height);
        // The 2 m box throws its shadow about 2 m along the sun's way across the ground; beside it the ground is open.
        var behind = cam.WorldToScreenPoint(new Vector3(1.5f, 0, 0.45f), screen);
        var open = cam.WorldToScreenPoint(new Vector3(1.5f, 0, -2.5f), screen);
        var image = Rl.LoadImage(shot);
        try
        {
            var dark = Luma(image, new Vector2(behind.X, behind.Y));
            var lit = Luma(image, new Vector2(open.X, open.Y));
            output.WriteLine($"shadows {(shadows ? "on" : "off")} ({mapSize}²): behind the box {dark:0}, open ground {lit:0}");
            if (shadows) Assert.True(dark < lit * 0.75f, $"no shadow behind the box: {dark:0} against {lit:0}");
            else Assert.InRange(dark, lit * 0.85f, lit * 1.15f);
        }
        finally { Rl.UnloadImage(image); }
    }

    /// <summary>Notes the size of the shadow map the frame before drew with (the renderer lets it go when the run ends).</summary>
    private sealed class MapSizeProbe : Component
    {
        public int MapSize;

        protected internal override void OnFrame() => MapSize = World.GetSystem<RenderSystem>()?.Shadows?.Size ?? MapSize;
    }

    /// <summary>Slides its object along x (and turns it) on its first <see cref="For"/> frames, then stands still.</summary>
    private sealed class BriefMover : Component
    {
        public int Frames, For = 4;

        protected internal override void OnFrame()
        {
            if (++Frames > For) return;
            Transform.Position += new Vector3(0.4f, 0, 0);
            if (For > 4) Transform.Rotate(new Vector3(0, 7, 0));
        }
    }

    private const int YardFrames = 12;

    /// <summary>
    /// A lit yard of crates, one of which moves on the first <paramref name="moving"/> frames (or what
    /// <paramref name="layout"/> puts there); the frame shown last, how often the still shadows were kept, how many
    /// casters moved last.
    /// </summary>
    private (string Shot, long Reuses, int Moving) Yard(bool reuse, int moving = 4, Action<World, Material>? layout = null, string name = "yard")
    {
        var world = new World();
        world.SetService(new PlayerSettings { Shadows = true });
        RenderModule.Install(world, new LaunchOptions());
        world.GetSystem<RenderSystem>()!.ReuseShadowMap = reuse;
        var cam = world.CreateObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 7, -9);
        cam.Transform.LookAt(new Vector3(0, 0, 0.5f));
        world.CreateObject("Sky").AddComponent<Sky>().groundColor = new Color(0.7f, 0.7f, 0.7f);
        var sun = world.CreateObject("Sun");
        sun.Transform.Position = -Sun * 10f;
        sun.Transform.LookAt(Vector3.Zero);
        sun.AddComponent<Light>();
        var crate = new Material("crate", new Color(0.9f, 0.6f, 0.2f));
        if (layout is not null) layout(world, crate);
        else
            for (var i = 0; i < 6; i++)
            {
                var box = world.CreateObject("Crate " + i);
                box.Transform.Position = new Vector3(-4 + i * 1.7f, 0.5f + i % 2, i % 3 * 1.5f);
                box.AddComponent<MeshRenderer>().material = crate;
                if (i == 2) box.AddComponent<BriefMover>().For = moving;
            }
        var shot = Path.Combine(_dir, $"{name}-{reuse}-{moving}.png");
        Assert.Equal(0, WindowHost.Run(world, new LaunchOptions { Frames = YardFrames, Screenshot = shot }));
        var render = world.GetSystem<RenderSystem>()!;
        return (shot, render.ShadowMapReuses, render.Queue.Casters.Moving);
    }

    /// <summary>Pixels (of every other row and column) whose colour differs between two screenshots by more than <paramref name="tolerance"/> in a channel.</summary>
    private static int Differing(string first, string second, int tolerance)
    {
        var a = Rl.LoadImage(first);
        var b = Rl.LoadImage(second);
        try
        {
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            var differing = 0;
            for (var y = 0; y < a.Height; y += 2)
                for (var x = 0; x < a.Width; x += 2)
                {
                    var p = Rl.GetImageColor(a, x, y);
                    var q = Rl.GetImageColor(b, x, y);
                    if (Math.Abs(p.R - q.R) > tolerance || Math.Abs(p.G - q.G) > tolerance || Math.Abs(p.B - q.B) > tolerance) differing++;
                }
            return differing;
        }
        finally
        {
            Rl.UnloadImage(a);
            Rl.UnloadImage(b);
        }
    }

    [Fact]
    public void A_shadow_map_kept_while_nothing_moves_gives_the_picture_of_one_drawn_anew_every_frame()
    {
        Needs.Display();
        var (kept, reuses, _) = Yard(reuse: true);
        var (fresh, none, _) = Yard(reuse: false);

        Assert.Equal(0, Differing(kept, fresh, tolerance: 0));
        // The map was drawn whole on the first frame only: where the crate stood before it moved off, and where it
        // was while it moved, were drawn again in it, and the rest was kept.
        Assert.Equal(YardFrames - 1, reuses);
        Assert.Equal(0, none);
    }

    [Fact]
    public void A_crate_moving_every_frame_over_the_kept_still_shadows_gives_the_picture_of_one_map_drawn_anew()
    {
        Needs.Display();
        var (kept, reuses, moving) = Yard(reuse: true, moving: 100);
        var (fresh, _, _) = Yard(reuse: false, moving: 100);

        // The still crates were drawn once, the crate over them each frame.
        Assert.Equal(1, moving);
        Assert.Equal(YardFrames - 1, reuses);
        Assert.Equal(0, Differing(kept, fresh, tolerance: 2));
    }

    /// <summary>On frame <see cref="At"/>, switches its object off, hides its renderer or gives it another shape.</summary>
    private sealed class Change : Component
    {
        public int Frames, At = 5;
        public string What = "off";

        protected internal override void OnFrame()
        {
            if (++Frames != At) return;
            var renderer = Object.GetComponent<MeshRenderer>()!;
            switch (What)
            {
                case "off": Object.SetActive(false); break;
                case "hidden": renderer.visible = false; break;
                default: renderer.mesh = Mesh.Primitive(PrimitiveShape.Sphere); break;
            }
        }
    }

    [Theory]
    [InlineData("off")]
    [InlineData("hidden")]
    [InlineData("shape")]
    public void A_still_crate_switched_off_hidden_or_reshaped_leaves_the_picture_of_one_map_drawn_anew(string what)
    {
        Needs.Display();
        void Layout(World world, Material crate)
        {
            // A tall crate that stood still for frames, its shadow over a slab and a crate beside it.
            Place(world, crate, "Slab", new Vector3(1.5f, 0.1f, 1f), new Vector3(4f, 0.2f, 3f));
            Place(world, crate, "Beside", new Vector3(1.8f, 0.7f, 0.4f), Vector3.One);
            Place(world, crate, "Tall", new Vector3(0f, 1.5f, 0.5f), new Vector3(1f, 3f, 1f)).AddComponent<Change>().What = what;
        }
        var (kept, reuses, _) = Yard(reuse: true, layout: Layout, name: "change-" + what);
        var (fresh, _, _) = Yard(reuse: false, layout: Layout, name: "change-" + what);

        Assert.Equal(YardFrames - 1, reuses);
        Assert.Equal(0, Differing(kept, fresh, tolerance: 0));
    }

    /// <summary>A tall still pillar whose shadow falls on a crate sliding past it, whose own shadow falls on a still slab beyond.</summary>
    private static void PillarAndSlab(World world, Material crate)
    {
        Place(world, crate, "Pillar", new Vector3(-1.2f, 2f, 0.6f), new Vector3(0.6f, 4f, 0.6f));
        Place(world, crate, "Slab", new Vector3(2.5f, 0.1f, 1.5f), new Vector3(3f, 0.2f, 2.4f));
        Place(world, crate, "Crate", new Vector3(-4.2f, 0.7f, 1.5f), Vector3.One).AddComponent<BriefMover>().For = 100;
    }

    /// <summary>A box of <paramref name="crate"/> at <paramref name="position"/>, <paramref name="scale"/> in size.</summary>
    private static SceneObject Place(World world, Material crate, string name, Vector3 position, Vector3 scale)
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        obj.AddComponent<MeshRenderer>().material = crate;
        return obj;
    }

    [Fact]
    public void Still_shadows_over_a_moving_crate_and_its_shadow_over_still_geometry_give_the_picture_of_one_map_drawn_anew()
    {
        Needs.Display();
        var (kept, reuses, moving) = Yard(reuse: true, layout: PillarAndSlab, name: "pillar");
        var (fresh, _, _) = Yard(reuse: false, layout: PillarAndSlab, name: "pillar");

        // The crate was drawn as moving each frame over the still pillar and slab, which were kept from the first.
        Assert.Equal(1, moving);
        Assert.Equal(YardFrames - 1, reuses);
        Assert.Equal(0, Differing(kept, fresh, tolerance: 2));
    }
}

using System.Numerics;
using BuildSite.Engine;
using BuildSite.Engine.Render;
using BuildSite.Platform;

namespace BuildSite.Window.Tests.Render;

/// <summary>Headless there is no renderer: the render components load from scene data, run, and do nothing harmful.</summary>
public sealed class RenderComponentsHeadlessTests
{
    private const string SceneJson = """
        { "objects": [
          { "name": "Cam", "position": [0, 2, -10], "components": [ { "type": "Camera", "fields": { "fieldOfView": 50, "backgroundColor": "#223344" } } ] },
          { "name": "Sun", "rotation": [50, 30, 0], "components": [ { "type": "Light", "fields": { "intensity": 0.8 } } ] },
          { "name": "Sky", "components": [ { "type": "Sky", "fields": { "drawGround": false } } ] },
          { "name": "Crate", "components": [ { "type": "MeshRenderer", "fields": { "mesh": "Box", "material": "Yellow" } } ] },
          { "name": "Crate2", "components": [ { "type": "MeshRenderer", "fields": { "mesh": "Box", "material": "Yellow" } } ] },
          { "name": "Ball", "components": [ { "type": "MeshRenderer", "fields": { "mesh": "Sphere", "material": "#ff0000" } } ] },
          { "name": "Track", "components": [ { "type": "MeshRenderer", "fields": { "mesh": "Plane", "material": "ChainTrack" } } ] },
          { "name": "Rope", "components": [ { "type": "LineRenderer", "fields": { "positions": [[0,0,0],[0,5,0]], "width": 0.1 } } ] },
          { "name": "Dust", "components": [ { "type": "ParticleEffect", "fields": { "kind": "Dust", "rate": 50 } } ] }
        ] }
        """;

    private static HeadlessRunner Load(TestAssets assets)
    {
        assets.Scene("Yard", SceneJson);
        var runner = new HeadlessRunner(new MemoryPreferences(), assets.Folder);
        RenderModule.Install(runner.World, new LaunchOptions { Headless = true });
        runner.LoadScene("Yard");
        return runner;
    }

    [Fact]
    public void A_scene_of_render_components_loads_and_runs_with_no_renderer()
    {
        using var assets = new TestAssets();
        var runner = Load(assets);
        runner.RunFrames(30);
        Assert.Null(runner.World.GetSystem<IRenderRegistry>());
        var crates = runner.World.FindObjectsOfType<MeshRenderer>();
        Assert.Equal(4, crates.Count);
        Assert.Same(crates[0].material, crates[1].material); // same name, same shared material
        var ball = crates.Single(c => c.Name == "Ball");
        Assert.Equal(Mesh.Primitive(PrimitiveShape.Sphere), ball.mesh);
        Assert.Equal(1f, ball.material.color.R);
        var track = crates.Single(c => c.Name == "Track").material;
        Assert.Equal("chain", track.mainTexture!.Name);
        Assert.Equal(Vector2.Zero, track.mainTextureOffset);
        Assert.True(runner.World.FindObjectOfType<ParticleEffect>()!.isPlaying);
        Assert.Equal(2, runner.World.FindObjectOfType<LineRenderer>()!.positionCount);
        Assert.NotNull(runner.World.GetService<ScreenInfo>());
    }

    [Fact]
    public void Swapping_a_material_at_run_time_changes_only_that_renderer()
    {
        using var assets = new TestAssets();
        var runner = Load(assets);
        var renderers = runner.World.FindObjectsOfType<MeshRenderer>();
        var damaged = runner.World.Assets.Resolve<Material>("Damaged")!;
        var yellow = runner.World.Assets.Resolve<Material>("Yellow")!;
        var yellowColour = yellow.color;
        renderers[0].material = damaged;
        Assert.Same(damaged, renderers[0].material);
        Assert.NotSame(damaged, renderers[1].material);
        // The other renderer still holds the shared library material, and that material is untouched.
        Assert.Same(yellow, renderers[1].material);
        Assert.Equal(yellowColour, yellow.color);
        var own = renderers[1].material.Clone();
        own.color = Color.Blue;
        renderers[1].material = own;
        Assert.NotEqual(Color.Blue, runner.World.Assets.Resolve<Material>("Yellow")!.color);
    }

    [Theory]
    [InlineData("#12345")]
    [InlineData("Unobtainium")]
    public void An_unknown_material_name_resolves_to_nothing(string name)
    {
        var world = new World();
        RenderModule.Install(world, new LaunchOptions { Headless = true });
        Assert.Null(world.Assets.Resolve<Material>(name));
    }

    [Fact]
    public void The_camera_sees_its_right_on_the_right_and_rays_go_where_it_looks()
    {
        var world = new World();
        var cam = world.CreateObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var screen = new ScreenInfo(1280, 720);
        var right = cam.WorldToScreenPoint(new Vector3(2, 0, 0), screen);
        var up = cam.WorldToScreenPoint(new Vector3(0, 2, 0), screen);
        Assert.True(right.X > 640, "+X should be right of centre");
        Assert.True(up.Y < 360, "+Y should be above centre");
        Assert.True(right.Z > 0);
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(640, 360), screen);
        Assert.Equal(0f, Vector3.Distance(dir, Vector3.UnitZ), 3);
        Assert.Equal(-10f, origin.Z, 0);
        var (_, rightRay) = cam.ScreenPointToRay(new Vector2(1200, 360), screen);
        Assert.True(rightRay.X > 0);
    }

    [Fact]
    public void The_screen_sleep_setting_is_kept_and_said_once_to_do_nothing()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var screen = new ScreenInfo();
            screen.SleepTimeout = ScreenInfo.NeverSleep;
            screen.SleepTimeout = 30;
            Assert.Equal(30, screen.SleepTimeout);
            Assert.Equal(ScreenOrientation.LandscapeLeft, screen.Orientation);
            Assert.Single(sink.Lines, l => l.Message.Contains("does nothing on the desktop"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void A_texture_rejects_pixels_that_do_not_fit_its_size()
    {
        Assert.Throws<ArgumentException>(() => Texture.FromPixels("bad", 2, 2, new byte[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => Texture.FromPixels("bad", 0, 2, []));
        var t = Texture.Solid("red", 2, 2, Color.Red);
        t.SetPixels(1, 1, [0, 255, 0, 255]);
        Assert.Equal(1, t.Version);
        Assert.Equal(Color.Green, t.GetPixel(0, 0));
    }
}

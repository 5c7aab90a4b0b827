using System.Numerics;
using BuildSite.Engine.Render;
using BuildSite.Engine.Window;
using BuildSite.Platform;
using Rl = Raylib_cs.Raylib;

namespace BuildSite.Window.Tests.Window;

/// <summary>The real window under a (virtual) display: primitives drawn through the renderer, a screenshot of the last frame.</summary>
[Collection(RaylibCollection.Name)]
public sealed class WindowRenderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "buildsite-window-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static Material Colour(string name, Color c) => new(name, c) { lit = false };

    private static MeshRenderer Put(World world, string name, PrimitiveShape shape, Material material, Vector3 at, float scale = 1f)
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = at;
        obj.Transform.LocalScale = new Vector3(scale);
        var r = obj.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(shape);
        r.material = material;
        return r;
    }

    [Fact]
    public unsafe void The_window_draws_the_scene_and_writes_a_screenshot_of_the_last_frame()
    {
        Needs.Display();
        var world = new World();
        RenderModule.Install(world, new LaunchOptions());
        var cam = world.CreateObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, -8);
        cam.Transform.LookAt(new Vector3(0, 0.5f, 0));
        world.CreateObject("Sky").AddComponent<Sky>().drawGround = true;

        var red = Colour("red", new Color(0.9f, 0.1f, 0.1f));
        var blue = Colour("blue", new Color(0.1f, 0.2f, 0.9f));
        var yellow = new Material("yellow", new Color(0.95f, 0.75f, 0.05f));
        var redBox = Put(world, "RedBox", PrimitiveShape.Box, red, new Vector3(-2.5f, 0.5f, 0), 1.2f);
        var blueBall = Put(world, "BlueBall", PrimitiveShape.Sphere, blue, new Vector3(2.5f, 0.6f, 0), 1.2f);
        Put(world, "Cylinder", PrimitiveShape.Cylinder, yellow, new Vector3(0, 1f, 2));
        Put(world, "Cone", PrimitiveShape.Cone, yellow, new Vector3(-1, 0.5f, 4));
        Put(world, "Capsule", PrimitiveShape.Capsule, yellow, new Vector3(1, 1f, 4));
        for (var i = 0; i < 20; i++) Put(world, "Crate" + i, PrimitiveShape.Box, yellow, new Vector3(-9 + i, 0.25f, 8), 0.5f);
        var line = world.CreateObject("Rope").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-3, 3, 0), new Vector3(3, 3, 0)]);
        line.width = 0.1f;
        world.CreateObject("Confetti").AddComponent<ParticleEffect>().kind = ParticleKind.Confetti;

        var shot = Path.Combine(_dir, "shots", "last.png");
        var code = WindowHost.Run(world, new LaunchOptions { Frames = 8, Screenshot = shot });

        Assert.Equal(0, code);
        Assert.True(world.QuitRequested);
        var renderer = world.GetSystem<RenderSystem>()!;
        Assert.True(renderer.Queue.DrawCalls <= 13, $"{renderer.Queue.DrawCalls} draw calls for {renderer.MeshRendererCount} objects: batching is off");
        Assert.True(File.Exists(shot), "no screenshot was written");

        var image = Rl.LoadImage(shot);
        try
        {
            Assert.Equal(WindowHost.Width, image.Width);
            Assert.Equal(WindowHost.Height, image.Height);
            var colours = new HashSet<int>();
            for (var y = 0; y < image.Height; y += 7)
                for (var x = 0; x < image.Width; x += 7)
                {
                    var c = Rl.GetImageColor(image, x, y);
                    colours.Add(c.R << 16 | c.G << 8 | c.B);
                }
            Assert.True(colours.Count > 50, $"the screenshot looks blank ({colours.Count} colours)");

            // The red box is on the left of the screen and the blue ball on the right, where the camera maths puts them.
            var screen = new ScreenInfo(image.Width, image.Height);
            var r = cam.WorldToScreenPoint(redBox.Transform.Position, screen);
            var b = cam.WorldToScreenPoint(blueBall.Transform.Position, screen);
            Assert.True(r.X < image.Width / 2f && b.X > image.Width / 2f);
            var rc = Rl.GetImageColor(image, (int)r.X, (int)r.Y);
            var bc = Rl.GetImageColor(image, (int)b.X, (int)b.Y);
            Assert.True(rc.R > 150 && rc.G < 80 && rc.B < 80, $"expected red at the box, found {rc.R},{rc.G},{rc.B}");
            Assert.True(bc.B > 150 && bc.R < 80, $"expected blue at the ball, found {bc.R},{bc.G},{bc.B}");
        }
        finally { Rl.UnloadImage(image); }
    }

    private sealed class FlipFullScreenAt : Component
    {
        public int frame;
        public bool seen;
        public PlayerSettings? settings;

        protected internal override void OnFrame()
        {
            if (Clock.FrameCount == frame) settings!.FullScreen = !settings.FullScreen;
            if (Clock.FrameCount == frame + 2) seen = World.GetService<ScreenInfo>()!.IsFullScreen;
        }
    }

    [Fact]
    public void Full_screen_follows_the_setting_and_the_screen_metrics_follow_the_window()
    {
        Needs.Display();
        var world = new World();
        var settings = new PlayerSettings();
        world.SetService(settings);
        RenderModule.Install(world, new LaunchOptions());
        var flip = world.CreateObject("Flip").AddComponent<FlipFullScreenAt>();
        flip.frame = 2;
        flip.settings = settings;

        var code = WindowHost.Run(world, new LaunchOptions { Frames = 6 });

        Assert.Equal(0, code);
        Assert.True(settings.FullScreen);
        Assert.True(flip.seen, "the screen metrics did not report full screen");
        var screen = world.GetService<ScreenInfo>()!;
        Assert.True(screen.Width > 0 && screen.Height > 0);
    }

    private sealed class FrameTimes : Component
    {
        public readonly List<(float Real, float Game)> Seen = new();
        protected internal override void OnFrame() => Seen.Add((Clock.RealDeltaTime, Clock.DeltaTime));
    }

    [Fact]
    public void Unpaced_each_frame_is_a_sixtieth_of_a_second_whatever_it_took_and_the_vsync_setting_is_left_as_it_was()
    {
        Needs.Display();
        var world = new World();
        var settings = new PlayerSettings { VSync = true };
        world.SetService(settings);
        RenderModule.Install(world, new LaunchOptions());
        world.CreateObject("Sky").AddComponent<Sky>().drawGround = true;
        var times = world.CreateObject("Times").AddComponent<FrameTimes>();

        Assert.Equal(0, WindowHost.Run(world, new LaunchOptions { Frames = 40, Unpaced = true }));

        Assert.Equal(40, world.Clock.FrameCount);
        Assert.True(times.Seen.Count >= 39, $"{times.Seen.Count} frames seen");
        // The first frame, which the window takes longest over, as well as the rest.
        Assert.All(times.Seen, t => Assert.Equal((BuildSite.Engine.FramePace.FrameTime, BuildSite.Engine.FramePace.FrameTime), t));
        Assert.Equal(40 * BuildSite.Engine.FramePace.FrameTime, world.Clock.RealTime, 4);
        Assert.True(settings.VSync, "the run turned the player's vertical sync off for good");
    }

    [Fact]
    public void Without_a_display_the_host_says_so_and_runs_the_fallback()
    {
        Needs.NoDisplay();
        var ran = false;
        var code = WindowHost.Run(new World(), new LaunchOptions { Frames = 1 }, () => { ran = true; return 7; });
        Assert.True(ran);
        Assert.Equal(7, code);
    }
}

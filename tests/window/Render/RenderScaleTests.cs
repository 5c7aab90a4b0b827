using System.Numerics;
using BuildSite.Engine.Render;
using BuildSite.Engine.Ui;
using BuildSite.Engine.Window;
using BuildSite.Platform;
using BuildSite.Window.Tests.Window;
using Rl = Raylib_cs.Raylib;

namespace BuildSite.Window.Tests.Render;

/// <summary>The player's render scale: the 3D scene drawn at a share of the window's pixels and stretched over it, the UI at full size.</summary>
[Collection(RaylibCollection.Name)]
public sealed class RenderScaleTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "buildsite-render-scale-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(1280, 720, 1f, 1280, 720)]
    [InlineData(1280, 720, 0.5f, 640, 360)]
    [InlineData(800, 600, 0.75f, 600, 450)]
    [InlineData(1280, 720, 0.1f, 640, 360)]   // never under half
    [InlineData(1280, 720, float.NaN, 1280, 720)]
    [InlineData(1, 1, 0.5f, 1, 1)]
    public void The_scene_size_is_the_windows_times_the_scale(int width, int height, float scale, int w, int h) =>
        Assert.Equal((w, h), RenderSystem.SceneSize(width, height, scale));

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    public void The_scene_is_drawn_at_the_render_scale_and_fills_the_window(float scale)
    {
        Needs.Display();
        var world = new World();
        world.SetService(new PlayerSettings { RenderScale = scale });
        var options = new LaunchOptions { Frames = 3, Screenshot = Path.Combine(_dir, "scaled.png") };
        RenderModule.Install(world, options);
        UiModule.Install(world, options);
        var cam = world.CreateObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1, -6);
        cam.Transform.LookAt(Vector3.Zero);
        world.CreateObject("Sky").AddComponent<Sky>();
        world.CreateObject("Sun").AddComponent<Light>();
        var box = world.CreateObject("Box");
        box.Transform.LocalScale = new Vector3(3, 3, 3);
        box.AddComponent<MeshRenderer>().material = new Material("paint", new Color(0.9f, 0.1f, 0.1f)) { lit = false };

        Assert.Equal(0, WindowHost.Run(world, options));
        var render = world.GetSystem<RenderSystem>()!;
        Assert.Equal(RenderSystem.SceneSize(WindowHost.Width, WindowHost.Height, scale), render.SceneDrawnAt);

        var image = Rl.LoadImage(options.Screenshot!);
        try
        {
            Assert.Equal((WindowHost.Width, WindowHost.Height), (image.Width, image.Height));
            // Upright and stretched over the whole window: the box in the middle, the sky at the top.
            var middle = Rl.GetImageColor(image, WindowHost.Width / 2, WindowHost.Height / 2);
            Assert.True(middle.R > 180 && middle.G < 80, $"({middle.R}, {middle.G}, {middle.B}) in the middle, not the box");
            var top = Rl.GetImageColor(image, WindowHost.Width / 2, 5);
            Assert.True(top.B > top.R, $"({top.R}, {top.G}, {top.B}) at the top, not the sky");
        }
        finally { Rl.UnloadImage(image); }
    }
}

using System.Numerics;
using BuildSite.Engine.Render;
using BuildSite.Engine.Ui;
using BuildSite.Engine.Window;
using BuildSite.Platform;
using BuildSite.Window.Tests.Window;
using Rl = Raylib_cs.Raylib;

namespace BuildSite.Window.Tests.Render;

/// <summary>A lit 3D scene under a UI panel that fills the window: drawn only when something of it can be seen.</summary>
[Collection(RaylibCollection.Name)]
public sealed class CoveredSceneTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "buildsite-covered-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(1f, 0f, 1f, true)]      // opaque, square, the whole window: the scene is hidden
    [InlineData(0.9f, 0f, 1f, false)]   // see-through
    [InlineData(1f, 0.2f, 1f, false)]   // rounded corners leave the scene showing there
    [InlineData(1f, 0f, 0.98f, false)]  // a strip of the window is left uncovered
    public void The_scene_is_drawn_unless_an_opaque_panel_covers_every_pixel(float alpha, float roundness, float width, bool hidden)
    {
        Needs.Display();
        var world = new World();
        world.SetService(new PlayerSettings { Shadows = true });
        var options = new LaunchOptions { Frames = 3, Screenshot = Path.Combine(_dir, "covered.png") };
        RenderModule.Install(world, options);
        UiModule.Install(world, options);
        var cam = world.CreateObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 7, -9);
        cam.Transform.LookAt(Vector3.Zero);
        world.CreateObject("Sky").AddComponent<Sky>();
        var sun = world.CreateObject("Sun");
        sun.Transform.Position = new Vector3(-5, 10, -3);
        sun.Transform.LookAt(Vector3.Zero);
        sun.AddComponent<Light>();
        world.CreateObject("Box").AddComponent<MeshRenderer>().material = new Material("crate", new Color(0.9f, 0.6f, 0.2f));

        var canvas = world.CreateObject("Canvas").AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(WindowHost.Width, WindowHost.Height);
        var cover = world.CreateObject("Cover", canvas.Transform);
        cover.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(WindowHost.Width * width, WindowHost.Height));
        var panel = cover.AddComponent<Panel>();
        panel.color = new Color(0.2f, 0.4f, 0.6f, alpha);
        panel.roundness = roundness;

        Assert.Equal(0, WindowHost.Run(world, options));
        var render = world.GetSystem<RenderSystem>()!;
        Assert.Equal(!hidden, render.DrewShadows);
        if (hidden) Assert.Null(render.Shadows); // not even made

        var image = Rl.LoadImage(options.Screenshot!);
        try
        {
            // The middle of the window shows the panel's own colour only when nothing shows through it.
            var c = Rl.GetImageColor(image, WindowHost.Width / 2, WindowHost.Height / 2);
            var exact = c.R == panel.color.R8 && c.G == panel.color.G8 && c.B == panel.color.B8;
            if (alpha >= 1f) Assert.True(exact, $"({c.R}, {c.G}, {c.B}) in the middle of an opaque panel");
            else Assert.False(exact, "a see-through panel shows nothing of the scene behind it");
        }
        finally { Rl.UnloadImage(image); }
    }
}

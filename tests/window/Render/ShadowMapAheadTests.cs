using System.Numerics;
using BuildSite.Engine.Render;
using BuildSite.Engine.Window;
using BuildSite.Platform;
using BuildSite.Window.Tests.Window;

namespace BuildSite.Window.Tests.Render;

/// <summary>
/// A shadow map made ahead (as the window's opening thread makes it for a start straight into a level): the first 3D
/// frame takes it when it is the size the player's settings want, lets it go otherwise, and draws the same picture.
/// </summary>
[Collection(RaylibCollection.Name)]
public sealed class ShadowMapAheadTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "buildsite-shadow-ahead-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        ShadowMapAhead.Forget();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Makes a map ahead in its first frame, before the renderer draws that frame (the window's context is current
    /// then), and notes the map the renderer drew the frames before with (the window takes it away when it closes).
    /// </summary>
    private sealed class MakesMapAhead : Component
    {
        public int Size;
        public ShadowMap? Made, Drawn;
        private int _frames;

        protected internal override void OnFrame()
        {
            if (_frames++ == 0 && Size > 0) Made = ShadowMapAhead.Make(Size) ?? throw new InvalidOperationException("no shadow map");
            else Drawn = World.GetSystem<RenderSystem>()!.Shadows;
        }
    }

    [Fact]
    public void A_map_made_ahead_that_no_frame_took_is_forgotten_with_its_window_and_not_handed_to_the_next()
    {
        Needs.Display();
        var world = new World();
        world.SetService(new PlayerSettings { Shadows = true });
        world.CreateObject("Maker").AddComponent<MakesMapAhead>().Size = 512; // no renderer: nothing takes it
        Assert.Equal(0, WindowHost.Run(world, new LaunchOptions { Frames = 2 }));

        Assert.False(ShadowMapAhead.Waiting, "a map made for a closed window's context is still held for the next window");
    }

    /// <summary>A lit crate on the ground; the frame shown last, the map the renderer drew with, the one made ahead.</summary>
    private (string Shot, ShadowMap? Drawn, ShadowMap? Made, bool DrewShadows) Crate(bool shadows, int mapSize, int aheadSize)
    {
        var world = new World();
        world.SetService(new PlayerSettings { Shadows = shadows, ShadowMapSize = mapSize });
        RenderModule.Install(world, new LaunchOptions());
        var cam = world.CreateObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 7, -9);
        cam.Transform.LookAt(new Vector3(0, 0, 0.5f));
        world.CreateObject("Sky").AddComponent<Sky>().groundColor = new Color(0.7f, 0.7f, 0.7f);
        var sun = world.CreateObject("Sun");
        sun.Transform.Position = new Vector3(-10, 10, -3);
        sun.Transform.LookAt(Vector3.Zero);
        sun.AddComponent<Light>();
        var box = world.CreateObject("Crate");
        box.Transform.Position = new Vector3(0, 1, 0);
        box.AddComponent<MeshRenderer>().material = new Material("crate", new Color(0.9f, 0.6f, 0.2f));
        var maker = world.CreateObject("Maker").AddComponent<MakesMapAhead>();
        maker.Size = aheadSize;

        var shot = Path.Combine(_dir, $"crate-{shadows}-{mapSize}-{aheadSize}.png");
        Assert.Equal(0, WindowHost.Run(world, new LaunchOptions { Frames = 3, Screenshot = shot }));
        var render = world.GetSystem<RenderSystem>()!;
        return (shot, maker.Drawn, maker.Made, render.DrewShadows);
    }

    [Theory]
    [InlineData(true, 1024, 1024)]
    [InlineData(true, 1024, 512)]
    [InlineData(false, 1024, 1024)]
    public void The_first_3D_frame_takes_a_map_made_ahead_of_its_size_lets_any_other_go_and_draws_the_same_picture(bool shadows, int mapSize, int aheadSize)
    {
        Needs.Display();
        var (plain, _, _, _) = Crate(shadows, mapSize, aheadSize: 0);
        var (shot, drawn, made, drewShadows) = Crate(shadows, mapSize, aheadSize);

        Assert.NotNull(made);
        Assert.False(ShadowMapAhead.Waiting, "the map made ahead is still held after the first 3D frame");
        Assert.Equal(shadows, drewShadows);
        if (!shadows) Assert.Null(drawn);
        else
        {
            Assert.Equal(mapSize, drawn!.Size);
            if (aheadSize == mapSize) Assert.Same(made, drawn);
            else Assert.NotSame(made, drawn);
        }
        Assert.Equal(File.ReadAllBytes(plain), File.ReadAllBytes(shot));
    }
}

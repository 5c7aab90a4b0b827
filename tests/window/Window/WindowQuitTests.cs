using System.Numerics;
using BuildSite.Engine.Physics;
using BuildSite.Engine.Render;
using BuildSite.Engine.Ui;
using BuildSite.Engine.Window;
using BuildSite.Platform;

namespace BuildSite.Window.Tests.Window;

/// <summary>The in-game quit in the real window while bodies fall and the scene is drawn: the frame ends, then a clean stop.</summary>
[Collection(RaylibCollection.Name)]
public sealed class WindowQuitTests : IDisposable
{
    private readonly MemoryLogSink _log = new();

    public WindowQuitTests() => Log.AddSink(_log);

    public void Dispose() => Log.RemoveSink(_log);

    private sealed class QuitAt : Component
    {
        public long frame;
        public bool fromLateFrame;
        public readonly List<string> seen = new();

        protected internal override void OnFrame()
        {
            if (!fromLateFrame && Clock.FrameCount == frame) { seen.Add("quit asked"); World.Quit(0); }
        }

        protected internal override void OnLateFrame()
        {
            if (Clock.FrameCount == frame) seen.Add("late");
            if (fromLateFrame && Clock.FrameCount == frame) { seen.Add("quit asked"); World.Quit(0); }
        }

        protected internal override void OnAppQuit() => seen.Add("quit");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Quitting_from_a_component_mid_frame_stops_the_window_cleanly(bool fromLateFrame)
    {
        Needs.Display();
        var world = new World();
        var options = new LaunchOptions();
        RenderModule.Install(world, options);
        PhysicsModule.Install(world, options);
        UiModule.Install(world, options);
        var cam = world.CreateObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 3, -10);
        cam.Transform.LookAt(Vector3.Zero);
        var ground = world.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        for (var i = 0; i < 10; i++)
        {
            var box = world.CreateObject("Box" + i);
            box.Transform.Position = new Vector3(i - 5, 2 + i * 0.3f, 0);
            box.AddComponent<BoxCollider>();
            box.AddComponent<Rigidbody>();
            var r = box.AddComponent<MeshRenderer>();
            r.mesh = Mesh.Primitive(PrimitiveShape.Box);
            r.material = new Material("crate", new Color(0.8f, 0.5f, 0.2f, 1f));
        }
        var quitter = world.CreateObject("Quitter").AddComponent<QuitAt>();
        quitter.frame = 20;
        quitter.fromLateFrame = fromLateFrame;

        var code = WindowHost.Run(world, new LaunchOptions { Frames = 200 });

        Assert.Equal(0, code);
        Assert.True(world.IsShutDown);
        Assert.Equal(20, world.Clock.FrameCount);
        Assert.Equal(fromLateFrame ? ["late", "quit asked", "quit"] : ["quit asked", "late", "quit"], quitter.seen);
        // A system reached after its shutdown says so as "X failed in <phase>" (other tests may log errors meanwhile).
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error && (l.Message.Contains(" failed in ") || l.Message.StartsWith("physics step failed")));
    }
}

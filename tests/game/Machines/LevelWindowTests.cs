using BuildSite.App;
using BuildSite.App.Bot;
using BuildSite.Engine;
using BuildSite.Engine.Window;
using BuildSite.Game.State;
using BuildSite.Platform;
using BuildSite.Tests;
using Rl = Raylib_cs.Raylib;

namespace BuildSite.Game.Tests.Machines;

/// <summary>
/// Each level in the real window (under Xvfb in CI), played a little by its driver, then photographed; each in a
/// process of its own, so the levels run side by side.
/// </summary>
public sealed class LevelWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "buildsite-level-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>Lets the driver decide each frame's input inside a window run, which the test can't step itself.</summary>
    private sealed class DriverProbe : Component
    {
        public LevelDriver? Driver;
        public SimulatedInput? Input;

        // The window adds its own keyboard and mouse when it opens; the simulated input goes after them, so it wins.
        protected internal override void OnFirstFrame()
        {
            if (Input is null) return;
            World.Input.RemoveSource(Input);
            World.Input.AddSource(Input);
        }

        protected internal override void OnFrame() => Driver?.Update();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void The_site_is_drawn_with_its_yellow_machine_while_it_is_played(int level)
    {
        if (OwnProcess.RunsElsewhere()) return;
        Needs.Display();
        // BUILDSITE_LEVEL_SHOTS=DIR keeps the pictures for a look.
        var folder = Environment.GetEnvironmentVariable("BUILDSITE_LEVEL_SHOTS") ?? _root;
        Directory.CreateDirectory(folder);
        var shot = Path.Combine(folder, $"level{level + 1}.png");
        // Seven seconds of play, a frame a sixtieth of a second whatever the machine's speed, each drawn as soon as it
        // can be, in the smallest window.
        SmallestWindow.Under(_root);
        var options = new LaunchOptions { AssetsFolder = AssetsFolder.Locate(), Seed = 1, Frames = 420, Screenshot = shot, Unpaced = true };
        var world = new World(new MemoryPreferences(), new BuildSite.Engine.Scenes.SceneFileSource(options.AssetsFolder), options.Seed);
        world.SetService(AppPaths.Under(_root).Ensure());
        world.SetService(options);
        Wiring.Install(world, options);
        var input = new SimulatedInput();
        world.Input.AddSource(input);
        GameConstants.currentLevel = level;
        world.Scenes.LoadSceneNow("GamePLAY");
        var driver = LevelDrivers.For(level);
        driver.Attach(world, input);
        var probe = world.CreateObject("DriverProbe").AddComponent<DriverProbe>();
        probe.Driver = driver;
        probe.Input = input;

        Assert.Equal(0, WindowHost.Run(world, options));

        var image = Rl.LoadImage(shot);
        try
        {
            Assert.Equal((WindowPlacement.MinWidth, WindowPlacement.MinHeight), (image.Width, image.Height));
            int yellow = 0, total = 0;
            var colours = new HashSet<int>();
            for (var y = 0; y < image.Height; y += 2)
                for (var x = 0; x < image.Width; x += 2)
                {
                    var c = Rl.GetImageColor(image, x, y);
                    total++;
                    colours.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | (c.B >> 4));
                    if (c.R > 150 && c.G > 100 && c.B < 90 && c.R > c.B + 90) yellow++;
                }
            Assert.True(colours.Count > 60, $"the picture of level {level + 1} has only {colours.Count} colours");
            Assert.True(yellow > total / 400, $"no machine yellow in the picture of level {level + 1} ({yellow} of {total} samples)");
        }
        finally { Rl.UnloadImage(image); }
    }
}

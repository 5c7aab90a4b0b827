using BuildSite.Engine.Scenes;
using BuildSite.Platform;

namespace BuildSite.Engine;

/// <summary>
/// The frame loop with no window: the same <see cref="World.Frame"/> as the game, with a clock driven by hand and
/// simulated input. Tests and <c>--headless</c> runs use it.
/// </summary>
public sealed class HeadlessRunner
{
    public const float DefaultFrameTime = FramePace.FrameTime;

    public HeadlessRunner(IPreferences? prefs = null, string? assetsFolder = null, int seed = 0)
    {
        Source = new SceneFileSource(assetsFolder ?? AssetsFolder.Locate());
        World = new World(prefs, Source, seed);
        World.Input.AddSource(Input);
    }

    public World World { get; }
    public SimulatedInput Input { get; } = new();
    public SceneFileSource Source { get; }
    public Clock Clock => World.Clock;

    /// <summary>Builds the scene now and activates it; its objects get their first frame in the next frame.</summary>
    public Scene LoadScene(string name) => World.Scenes.LoadSceneNow(name);

    public void Frame(float dt = DefaultFrameTime) => World.Frame(dt);

    public void RunFrames(int frames, float dt = DefaultFrameTime)
    {
        for (var i = 0; i < frames && !World.QuitRequested; i++) World.Frame(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="realSeconds"/> of real time have passed.</summary>
    public void RunSeconds(double realSeconds, float dt = DefaultFrameTime)
    {
        var end = World.Clock.RealTime + realSeconds - 1e-9;
        while (World.Clock.RealTime < end && !World.QuitRequested) World.Frame(dt);
    }

    /// <summary>
    /// Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>. With
    /// <paramref name="waitForOutsideWork"/>, each frame first gives outside work under way (a scene read in the
    /// background, a fetch) a few milliseconds to come back, as the game's own unpaced frames do, so a wait that
    /// ends with such work can't be raced past by hand-driven frames on a busy machine.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float dt = DefaultFrameTime, bool waitForOutsideWork = false)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (waitForOutsideWork) FramePace.BeforeUnpacedFrame(World, recorded: false);
            World.Frame(dt);
        }
        return condition();
    }
}

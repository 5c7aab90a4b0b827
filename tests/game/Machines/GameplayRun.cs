using BuildSite.App;
using BuildSite.App.Bot;
using BuildSite.Engine;
using BuildSite.Game.Level;
using BuildSite.Game.Machines;
using BuildSite.Game.State;
using BuildSite.Platform;
using Timer = BuildSite.Game.Machines.Timer;

namespace BuildSite.Game.Tests.Machines;

/// <summary>The whole game, headless, started in the gameplay scene at one level, with a driver playing it through the simulated input.</summary>
internal sealed class GameplayRun : IDisposable
{
    private readonly TestWorld _game = TestWorld.Create().Build();

    public GameplayRun(int level, LevelDriver? driver = null)
    {
        GameConstants.currentLevel = level;
        Runner.LoadScene("GamePLAY");
        Driver = driver ?? LevelDrivers.For(level);
        Driver.Attach(Runner.World, Runner.Input);
    }

    /// <summary>Every level's index, for tests that try them all.</summary>
    public static TheoryData<int> AllLevels => new(Enumerable.Range(0, LevelDrivers.Count));

    public HeadlessRunner Runner => _game.Runner;
    public World World => Runner.World;
    public LevelDriver Driver { get; }

    /// <summary>Seconds per frame; the window's rate unless a test asks for another.</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    public LevelOutcome Outcome => UINController.instance?.Outcome ?? LevelOutcome.None;

    public float LevelTime => Level_Manager.Instance?.ActiveLevel?.LevelTimer ?? 0f;

    /// <summary>The level clock, as the gameplay scene's hub holds it.</summary>
    public Timer? Clock => RefManager.instance?.ref_timer;

    /// <summary>Game seconds since the objective was closed (the level clock's start).</summary>
    public double PlayedSeconds { get; private set; }

    /// <summary>Lets the driver play until the level ends or <paramref name="gameSeconds"/> of play have passed.</summary>
    public void Play(double gameSeconds)
    {
        double? started = null;
        for (var frame = 0; frame < 200_000 && Outcome == LevelOutcome.None; frame++)
        {
            Driver.Update();
            Runner.Frame(FrameTime);
            if (started is null && UINController.instance?.ObjectivePanel is { ActiveSelf: false }) started = World.Clock.Time;
            if (started is { } s)
            {
                PlayedSeconds = World.Clock.Time - s;
                if (PlayedSeconds > gameSeconds) break;
            }
        }
    }

    public void Dispose() => _game.Dispose();
}

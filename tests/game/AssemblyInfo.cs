using System.Reflection;
using BuildSite.Platform;
using Xunit.v3;

// Every world keeps its own game state, so the tests run side by side. After each test its thread is left with
// no world: a test that sets class-level values before it has built its world fails, loudly, instead of
// setting another test's.
[assembly: BuildSite.Game.Tests.LeavesNoWorld]

// The longest classes start first (the window runs, the playthroughs some thousands of frames drawn each, and the
// classes with many slow rows), so that none of them starts late and holds the run's end; by their times in a full run with a display.
[assembly: TestCollectionOrderer(typeof(BuildSite.Tests.LongestFirst))]
[assembly: BuildSite.Tests.StartFirst("WindowReplayTests", "BotWindowTests", "AdsWindowTests", "LevelWindowTests", "LevelPlayTests",
    "BotRunTests", "RewardedVideoTests", "FaultRunTests", "LayoutTestsA", "LayoutTestsB", "LayoutTestsC", "TextFitTests",
    "ScreenEventNameTestsA", "ScreenEventNameTestsB", "ScreenEventNameTestsC", "ControlsLayoutTestsA", "ControlsLayoutTestsB",
    "ControlsLayoutTestsC", "SceneFileSchemaTestsA", "SceneFileSchemaTestsB", "SceneFileSchemaTestsC", "HoldButtonTestsA",
    "HoldButtonTestsB", "HoldButtonTestsC", "console", "LevelShortcutTests", "LevelEndingTests", "MobileAdsStartTests",
    "CrossPromotionTests", "StartupPathTests", "SolidSiteTests", "AdTimeTests")]

namespace BuildSite.Game.Tests;

internal static class TestThreads
{
    // Tests block their threads while they drive frames; the work they hand to the pool (scene reads, fetches,
    // ad callbacks) must not wait behind them for the pool to grow.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Init()
    {
        ThreadPool.GetMinThreads(out var workers, out var ports);
        ThreadPool.SetMinThreads(Math.Max(workers, 8 * Environment.ProcessorCount), ports);
    }
}

[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class LeavesNoWorldAttribute : BeforeAfterTestAttribute
{
    public override void After(MethodInfo methodUnderTest, IXunitTest test) => World.LeaveCurrent();
}

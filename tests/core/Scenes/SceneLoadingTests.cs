using BuildSite.Core.Tests.Core;
using BuildSite.Platform;

namespace BuildSite.Core.Tests.Scenes;

public class SceneLoadingTests
{
    private static TestAssets ThreeScenes()
    {
        var assets = new TestAssets();
        assets.Scene("First", """
            { "objects": [
                { "name": "Keeper", "keepAcrossLoads": true, "components": [ { "type": "KeeperProbe" } ] },
                { "name": "Local", "components": [ { "type": "LifecycleProbe" } ] },
            ] }
            """);
        assets.Scene("Second", """{ "objects": [ { "name": "Two", "components": [ { "type": "LifecycleProbe" } ] } ] }""");
        assets.Scene("Third", """{ "objects": [ { "name": "Three", "components": [ { "type": "LifecycleProbe" } ] } ] }""");
        return assets;
    }

    [Fact]
    public void A_persistent_object_survives_two_loads_with_its_routines_and_state()
    {
        using var assets = ThreeScenes();
        var runner = assets.Runner();
        runner.LoadScene("First");
        runner.RunFrames(2);
        var keeper = runner.World.FindObjectOfType<KeeperProbe>()!;

        runner.World.Scenes.LoadScene("Second");
        runner.RunFrames(2);
        Assert.Null(runner.World.Find("Local"));
        Assert.NotNull(runner.World.Find("Two"));
        runner.World.Scenes.LoadScene("Third");
        runner.RunFrames(30);

        Assert.Same(keeper, runner.World.FindObjectOfType<KeeperProbe>());
        Assert.False(keeper.IsDestroyed);
        Assert.Equal("Third", runner.World.ActiveScene.Name);
        Assert.Null(runner.World.Find("Two"));
        Assert.Equal(1, keeper.FirstFrames);           // not started again by a load
        Assert.True(keeper.RoutineTicks > 30);          // its routine kept running across both loads
    }

    [Fact]
    public void A_plain_load_replaces_the_scene_at_the_end_of_the_frame()
    {
        using var assets = ThreeScenes();
        var runner = assets.Runner();
        runner.LoadScene("Second");
        runner.Frame();
        var journal = Journal.Start();

        runner.World.Scenes.LoadScene("Third");
        Assert.NotNull(runner.World.Find("Two"));
        runner.Frame();

        // The old scene still ran its frame, then went; the new one was built and activated.
        Assert.Equal(new[] { "Two:physics", "Two:frame", "Two:late", "Two:deactivated", "Two:destroyed", "Three:created", "Three:activated" },
            journal.Where(e => !e.EndsWith(":physics") || e.StartsWith("Two")));
        runner.Frame();
        Assert.Contains("Three:first", journal);
    }

    [Fact]
    public void An_asynchronous_load_holds_at_0_9_until_activation_is_allowed()
    {
        using var assets = ThreeScenes();
        var runner = assets.Runner();
        runner.LoadScene("Second");
        var op = runner.World.Scenes.LoadSceneAsync("Third");
        op.AllowSceneActivation = false;
        Assert.InRange(op.Progress, 0f, 0.9f);

        Assert.True(RunUntilRead(runner, () => op.Progress >= 0.9f));
        runner.RunFrames(20);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("Second", runner.World.ActiveScene.Name);

        var completed = 0;
        op.Completed += _ => completed++;
        op.AllowSceneActivation = true;
        runner.Frame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Third", runner.World.ActiveScene.Name);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_background_load_builds_over_several_frames_with_rising_progress_and_runs_nothing_until_activated()
    {
        using var assets = new TestAssets();
        var rows = string.Join(",", Enumerable.Range(0, 12).Select(i =>
            $$"""{ "name": "Row{{i}}", "components": [ { "type": "LifecycleProbe", "fields": { "label": "row{{i}}" } } ], "children": [ { "name": "Post" } ] }"""));
        assets.Scene("Big", $$"""{ "objects": [ { "name": "Keeper", "keepAcrossLoads": true, "components": [ { "type": "LifecycleProbe" } ] }, {{rows}} ] }""");
        assets.Scene("Small", """{ "objects": [ { "name": "Here" } ] }""");
        var runner = assets.Runner();
        runner.LoadScene("Small");
        runner.World.Scenes.BuildStepsPerFrame = 4;
        var op = runner.World.Scenes.LoadSceneAsync("Big");
        op.AllowSceneActivation = false;
        var journal = Journal.Start();

        Assert.True(RunUntilRead(runner, () => op.Progress > 0f));
        var seen = new List<float> { op.Progress };
        for (var i = 0; i < 40 && op.Progress < SceneLoadOperation.BuiltProgress; i++)
        {
            runner.Frame();
            seen.Add(op.Progress);
        }

        Assert.True(seen.Distinct().Count() >= 4, string.Join(", ", seen));        // a bar has steps to show
        Assert.Equal(seen.OrderBy(p => p), seen);                                  // never goes back
        Assert.Equal(SceneLoadOperation.BuiltProgress, op.Progress);
        runner.RunFrames(5);
        Assert.Empty(journal);                                                      // built, but nothing ran
        Assert.Null(runner.World.Find("Row0"));
        Assert.Null(runner.World.Find("Keeper"));
        Assert.NotNull(runner.World.Find("Here"));

        op.AllowSceneActivation = true;
        runner.Frame();
        Assert.True(op.IsDone);
        Assert.Equal("Big", runner.World.ActiveScene.Name);
        Assert.Null(runner.World.Find("Here"));
        Assert.Equal(13, journal.Count(e => e.EndsWith(":created")));
        Assert.True(runner.World.Find("Keeper")!.Scene.IsPersistent);
        Assert.True(runner.World.Find("Row11/Post")!.ActiveInHierarchy);
        runner.Frame();
        Assert.Contains("row11:first", journal);
    }

    [Fact]
    public void A_background_load_whose_data_fails_to_build_reports_the_error_and_keeps_the_current_scene()
    {
        using var assets = new TestAssets();
        assets.Scene("Bad", """{ "objects": [ { "name": "A", "components": [ { "type": "LifecycleProbe", "fields": { "label": 5 } } ] } ] }""");
        assets.Scene("Small", """{ "objects": [ { "name": "Here" } ] }""");
        var runner = assets.Runner();
        runner.LoadScene("Small");

        var op = runner.World.Scenes.LoadSceneAsync("Bad");
        Assert.True(RunUntilRead(runner, () => op.IsDone));

        Assert.NotNull(op.Error);
        Assert.Equal("Small", runner.World.ActiveScene.Name);
        Assert.NotNull(runner.World.Find("Here"));
        Assert.Equal(0, runner.World.Scenes.PendingLoads);
    }

    [Fact]
    public void A_routine_can_wait_for_a_scene_load_on_a_persistent_object()
    {
        using var assets = ThreeScenes();
        var runner = assets.Runner();
        runner.LoadScene("First");
        runner.Frame();
        var keeper = runner.World.FindObjectOfType<KeeperProbe>()!;
        keeper.StartRoutine(keeper.LoadAndWait("Third"));
        Assert.True(RunUntilRead(runner, () => keeper.Loaded));
        Assert.Equal("Third", runner.World.ActiveScene.Name);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_an_error_at_the_call()
    {
        using var assets = ThreeScenes();
        var runner = assets.Runner();
        Assert.Throws<ArgumentException>(() => runner.World.Scenes.LoadScene("Nowhere"));
        Assert.Throws<ArgumentException>(() => runner.World.Scenes.LoadScene("../scenes/First"));
    }

    // The file is read on a worker thread, so frames alone don't bring it in: give the worker real time.
    private static bool RunUntilRead(BuildSite.Engine.HeadlessRunner runner, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < deadline)
        {
            runner.Frame();
            Thread.Sleep(1);
        }
        return done();
    }

    public sealed class KeeperProbe : Component
    {
        public int FirstFrames;
        public int RoutineTicks;
        public bool Loaded;

        protected internal override void OnFirstFrame()
        {
            FirstFrames++;
            StartRoutine(Tick());
        }

        private IEnumerator<Wait> Tick()
        {
            while (true)
            {
                RoutineTicks++;
                yield return Wait.NextFrame;
            }
        }

        public IEnumerator<Wait> LoadAndWait(string scene)
        {
            yield return Wait.For(World.Scenes.LoadSceneAsync(scene));
            Loaded = true;
        }
    }
}

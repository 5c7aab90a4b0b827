using BuildSite.Engine.Window;

namespace BuildSite.Window.Tests.Window;

/// <summary>
/// The window's collections around a scene's first frames: one before the first frame of the first scene and of each
/// switch, letting the parsed prefabs go, one more after the first frames, and none while a scene plays.
/// </summary>
public sealed class HeapCompactionTests
{
    [Fact]
    public void A_collection_comes_before_each_scenes_first_frame_letting_the_parsed_prefabs_go_another_after_its_first_frames_and_none_while_it_plays()
    {
        using var assets = new TestAssets();
        assets.Prefab("Crate", """{ "objects": [ { "prefab": "Box" } ] }""");
        assets.Prefab("Box", """{ "objects": [ { "name": "Box" } ] }""");
        assets.Scene("Yard", """{ "objects": [ { "prefab": "Crate" } ] }""");
        var runner = assets.Runner();
        using var compaction = new HeapCompaction(runner.World.Scenes);

        Assert.True(compaction.Pending);
        compaction.BeforeFrame();
        Assert.Equal(1, compaction.Compactions); // the first scene's build, before its first frame
        for (var frame = 1; frame < HeapCompaction.FramesAfterSwitch; frame++) Frame(compaction);
        Assert.Equal(1, compaction.Compactions); // the first frames go out first
        Frame(compaction);
        Assert.Equal(2, compaction.Compactions);

        for (var frame = 0; frame < 100; frame++) Frame(compaction);
        Assert.Equal(2, compaction.Compactions);
        Assert.False(compaction.Pending);

        runner.LoadScene("Yard");
        Assert.True(compaction.Pending);
        Assert.Equal(2, runner.Source.CachedPrefabs);
        compaction.BeforeFrame();
        Assert.Equal(3, compaction.Compactions);
        Assert.Equal(0, runner.Source.CachedPrefabs); // the parsed prefabs went before the new scene's first frame
        compaction.AfterFrame();
        for (var frame = 0; frame < 100; frame++) Frame(compaction);
        Assert.Equal(4, compaction.Compactions);
        Assert.False(compaction.Pending);
        Assert.NotNull(runner.World.Find("Box"));
    }

    private static void Frame(HeapCompaction compaction)
    {
        compaction.BeforeFrame();
        compaction.AfterFrame();
    }
}

using BuildSite.Engine.Window;

namespace BuildSite.Window.Tests.Window;

/// <summary>The window's one collection after a scene's first frames: when it comes, what it lets go, and that a playing scene is left alone.</summary>
public sealed class HeapCompactionTests
{
    [Fact]
    public void One_collection_follows_the_first_frames_and_each_switch_letting_the_parsed_prefabs_go_and_none_comes_while_a_scene_plays()
    {
        using var assets = new TestAssets();
        assets.Prefab("Crate", """{ "objects": [ { "name": "Crate" } ] }""");
        assets.Scene("Yard", """{ "objects": [ { "prefab": "Crate" } ] }""");
        var runner = assets.Runner();
        using var compaction = new HeapCompaction(runner.World.Scenes);

        for (var frame = 1; frame < HeapCompaction.FramesAfterSwitch; frame++) compaction.AfterFrame();
        Assert.Equal(0, compaction.Compactions); // the first frames go out first
        compaction.AfterFrame();
        Assert.Equal(1, compaction.Compactions);

        for (var frame = 0; frame < 100; frame++) compaction.AfterFrame();
        Assert.Equal(1, compaction.Compactions);

        runner.LoadScene("Yard");
        Assert.True(compaction.Pending);
        Assert.Equal(1, runner.Source.CachedPrefabs);
        for (var frame = 0; frame < 100; frame++) compaction.AfterFrame();
        Assert.Equal(2, compaction.Compactions);
        Assert.False(compaction.Pending);
        Assert.Equal(0, runner.Source.CachedPrefabs); // the parsed prefabs went with it
        Assert.NotNull(runner.World.Find("Crate"));
    }
}

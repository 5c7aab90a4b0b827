using BuildSite.Engine.Scenes;
using BuildSite.Platform;

namespace BuildSite.Core.Tests.Scenes;

using WiringProbe = SceneDataTests.WiringProbe;

/// <summary>A scene's prefabs read ahead on worker threads: the read that follows finds them read, and sees what a read alone would.</summary>
public class SceneReadAheadTests
{
    private static TestAssets Site()
    {
        var assets = new TestAssets();
        Directory.CreateDirectory(Path.Combine(assets.Folder, "prefabs", "levels"));
        assets.Prefab("Crate", """{ "objects": [ { "name": "Crate", "components": [ { "type": "WiringProbe", "fields": { "count": 2 } } ] } ] }""");
        assets.Prefab("levels/Level1", """{ "objects": [ { "name": "Level1", "children": [ { "prefab": "Crate", "name": "Box" }, { "name": "Spot" } ] } ] }""");
        assets.Prefab("levels/Level2", """{ "objects": [ { "name": "Level2", "components": [ { "type": "WiringProbe", "fields": { "title": "two", "hook": "./Box" } } ], "children": [ { "prefab": "Crate", "name": "Box" } ] } ] }""");
        assets.Scene("Site", """
            { "objects": [
                { "name": "Levels", "children": [ { "prefab": "levels/Level1", "active": false }, { "prefab": "levels/Level2", "active": false } ] },
                { "prefab": "Crate", "name": "Spare", "overrides": { "": { "components": { "WiringProbe": { "count": 5 } } } } },
            ] }
            """);
        return assets;
    }

    [Fact]
    public void The_scene_read_after_a_read_ahead_finds_every_prefab_it_places_read_and_builds_the_same_world()
    {
        using var assets = Site();
        var plain = assets.Runner();
        plain.LoadScene("Site");

        var ahead = assets.Runner();
        var readAhead = ahead.Source.ReadAhead(() => "Site").Result;
        // The prefabs of objects at any depth and the prefabs those place: Crate, levels/Level1, levels/Level2.
        Assert.Equal(3, ahead.Source.CachedPrefabs);
        var plan = (SceneFilePlan)ahead.Source.ReadScene("Site");
        // The scene read ahead serves the one read that follows; the next reads the file again.
        Assert.Same(readAhead, plan);
        Assert.NotSame(plan, ahead.Source.ReadScene("Site"));
        Assert.Same(ahead.Source.ReadPrefab("Crate"), plan.Roots[1].Prefab);
        Assert.Same(ahead.Source.ReadPrefab("levels/Level2"), plan.Roots[0].Children[1].Prefab);
        ahead.LoadScene("Site");

        Assert.Equal(Describe(plain.World), Describe(ahead.World));
        Assert.Same(ahead.World.Find("Levels/Level2/Box"), ahead.World.Find("Levels/Level2")!.GetComponent<WiringProbe>()!.hook);
        Assert.Equal(5, ahead.World.Find("Spare")!.GetComponent<WiringProbe>()!.count);
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "Level2", "components": [ { "type": "NoSuchProbe" } ] } ] }""", "$.objects[0].components[0]")]
    [InlineData("""{ "objects": [ { "name": "Level2", "children": [ { "prefab": "levels/Level2" } ] } ] }""", "contains itself")]
    [InlineData("""{ "objects": [ { "name": "Level2" """, "line 1")]
    public void A_prefab_the_read_ahead_cannot_use_is_reported_by_the_scene_read_as_without_it(string level2, string said)
    {
        using var assets = Site();
        var path = assets.Prefab("levels/Level2", level2);
        var plain = Assert.Throws<SceneDataException>(() => assets.Runner().Source.ReadScene("Site"));

        var runner = assets.Runner();
        Assert.True(runner.Source.ReadAhead(() => "Site").Wait(TimeSpan.FromSeconds(30)), "the read ahead did not end");
        var ahead = Assert.Throws<SceneDataException>(() => runner.Source.ReadScene("Site"));

        Assert.Equal(plain.Message, ahead.Message);
        Assert.Contains(path, ahead.Message, StringComparison.Ordinal);
        Assert.Contains(said, ahead.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("Nowhere")]
    [InlineData("Broken")]
    public void A_read_ahead_of_no_scene_a_missing_or_a_broken_one_reads_nothing_and_the_reads_go_on_as_usual(string? scene)
    {
        using var assets = Site();
        assets.Scene("Broken", """{ "objects": [ { "prefab": "Crate" """);
        var runner = assets.Runner();
        Assert.True(runner.Source.ReadAhead(() => scene).Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, runner.Source.CachedPrefabs);

        runner.LoadScene("Site");
        Assert.Equal(2, runner.World.Find("Levels/Level1/Box")!.GetComponent<WiringProbe>()!.count);
        Assert.Throws<SceneDataException>(() => runner.Source.ReadScene("Broken"));
    }

    [Fact]
    public void A_read_ahead_the_cache_is_cleared_under_is_finished_first_so_nothing_it_read_stays_kept()
    {
        using var assets = Site();
        var runner = assets.Runner();
        runner.Source.ReadAhead(() => "Site");
        runner.Source.ClearCache();
        Assert.Equal(0, runner.Source.CachedPrefabs);
    }

    /// <summary>Every object of the active scene by its path, with its active flag and its probes' values.</summary>
    private static string[] Describe(World world)
    {
        var lines = new List<string>();
        foreach (var root in world.ActiveScene.RootObjects) Walk(root, "");
        return [.. lines];

        void Walk(SceneObject o, string above)
        {
            var path = above + "/" + o.Name;
            var probe = o.GetComponent<WiringProbe>();
            lines.Add($"{path} {o.ActiveSelf} {probe?.count} {probe?.title} {probe?.hook?.Name}");
            foreach (var child in o.Transform.Children) Walk(child.Object, path);
        }
    }
}

using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Core.Tests.Scenes;

public class SceneDataTests
{
    [Fact]
    public void Fields_references_hierarchy_and_transforms_come_from_the_file()
    {
        using var assets = new TestAssets();
        assets.Scene("Yard", """
            // designers write comments
            { "objects": [
                { "name": "Crane", "tag": "Player", "position": [1, 2, 3], "rotation": [0, -90, 0],
                  "components": [ { "type": "WiringProbe", "fields": {
                      "speed": 2.5, "count": 3, "title": "crane", "on": true, "tint": "#ff000080",
                      "hook": "./Hook", "sibling": "Light", "light": "/Light",
                      "names": ["a", "b",],
                  } } ],
                  "children": [ { "name": "Hook", "position": [0, -1, 0], "active": false,
                      "components": [ { "type": "WiringProbe", "fields": { "sibling": "..", "light": ".." } } ] } ] },
                { "name": "Light", "components": [ { "type": "WiringProbe" } ] },
            ] }
            """);
        var runner = assets.Runner();
        runner.LoadScene("Yard");
        var crane = runner.World.Find("Crane")!;
        var probe = crane.GetComponent<WiringProbe>()!;

        Assert.Equal("Player", crane.Tag);
        Assert.Equal(new Vector3(1, 2, 3), crane.Transform.Position);
        Assert.Equal(270f, crane.Transform.EulerAngles.Y, 3);
        Assert.Equal((2.5f, 3, "crane", true), (probe.speed, probe.count, probe.title, probe.on));
        Assert.Equal((255, 0, 0, 128), ((int)probe.tint.R8, (int)probe.tint.G8, (int)probe.tint.B8, (int)probe.tint.A8));
        Assert.Same(crane.FindChild("Hook"), probe.hook);
        Assert.False(probe.hook!.ActiveSelf);
        Assert.Equal(new Vector3(1, 1, 3), probe.hook.Transform.Position);
        Assert.Same(runner.World.Find("Light")!.GetComponent<WiringProbe>(), probe.light);
        Assert.Same(runner.World.Find("Light"), probe.sibling);
        Assert.Equal(new[] { "a", "b" }, probe.names);
        var hookProbe = probe.hook.GetComponent<WiringProbe>()!;
        Assert.Same(crane, hookProbe.sibling);
        Assert.Same(probe, hookProbe.light);
    }

    [Fact]
    public void Event_lists_are_bound_at_load_and_fire_in_order_with_their_arguments()
    {
        using var assets = new TestAssets();
        assets.Scene("Events", """
            { "objects": [
                { "name": "Button", "components": [ { "type": "WiringProbe", "fields": { "onPress": [
                    { "target": "/Door", "method": "Say", "arg": "open" },
                    { "target": "/Door", "component": "WiringProbe", "method": "Count", "arg": 4 },
                    { "target": "/Door", "method": "Toggle", "arg": true },
                    { "target": "/Door", "method": "Point", "arg": { "ref": "/Button" } },
                    { "target": "/Door", "method": "SetActive", "arg": false },
                ] } } ] },
                { "name": "Door", "components": [ { "type": "WiringProbe" } ] },
            ] }
            """);
        var runner = assets.Runner();
        runner.LoadScene("Events");
        var door = runner.World.Find("Door")!;
        var probe = door.GetComponent<WiringProbe>()!;
        var fromCode = 0;
        runner.World.Find("Button")!.GetComponent<WiringProbe>()!.onPress.AddListener(() => fromCode++);

        runner.World.Find("Button")!.GetComponent<WiringProbe>()!.onPress.Invoke();

        Assert.Equal(new[] { "say open", "count 4", "toggle True", "point Button" }, probe.Heard);
        Assert.False(door.ActiveSelf);
        Assert.Equal(1, fromCode);
    }

    [Fact]
    public void A_call_takes_the_arguments_its_operation_declares_with_assets_and_enums_by_name()
    {
        using var assets = new TestAssets();
        assets.Scene("Typing", """
            { "objects": [
                { "name": "Sign", "components": [ { "type": "WiringProbe", "fields": { "onPress": [
                    { "target": "/Sign", "method": "TypeOut", "args": ["Welcome", 12] },
                    { "target": "/Sign", "method": "Sound", "args": ["thud"] },
                    { "target": "/Sign", "method": "Align", "arg": "UpperRight" },
                    { "target": "/Sign", "method": "Place", "args": [{ "ref": "/Sign" }, 2.5, true] },
                ] } } ] },
            ] }
            """);
        var runner = assets.Runner();
        var thud = AudioClip.Generate("thud", 8000, 0.1f, _ => 0f);
        runner.World.Assets.Register<AudioClip>(name => name == "thud" ? thud : null);
        runner.LoadScene("Typing");
        var probe = runner.World.Find("Sign")!.GetComponent<WiringProbe>()!;

        probe.onPress.Invoke();

        Assert.Equal(new[] { "type Welcome at 12", "sound thud", "align UpperRight", "place Sign 2.5 True" }, probe.Heard);
        Assert.Equal(2, probe.onPress.Calls[0].Arguments.Count);
    }

    [Theory]
    [InlineData("""{ "target": "/A", "method": "Sound", "args": ["nothing"] }""", "no AudioClip named \"nothing\"")]
    [InlineData("""{ "target": "/A", "method": "TypeOut", "args": ["too few"] }""", "TypeOut")]
    [InlineData("""{ "target": "/A", "method": "Align", "arg": "Sideways" }""", "Sideways")]
    [InlineData("""{ "target": "/A", "method": "Say", "arg": "x", "args": ["y"] }""", "not both")]
    public void A_call_whose_arguments_do_not_fit_is_a_problem_the_check_names(string call, string fault)
    {
        using var assets = new TestAssets();
        var path = assets.Scene("Broken", $$"""{ "objects": [ { "name": "A", "components": [ { "type": "WiringProbe", "fields": { "onPress": [ {{call}} ] } } ] } ] }""");
        var runner = assets.Runner();
        runner.World.Assets.Register<AudioClip>(_ => null);

        var problems = BuildSite.Engine.Scenes.SceneCheck.Run(runner.World, runner.Source);

        var problem = Assert.Single(problems);
        Assert.Contains(path, problem);
        Assert.Contains("line ", problem);
        Assert.Contains(fault, problem);
    }

    [Fact]
    public void A_prefab_instance_takes_its_overrides()
    {
        using var assets = new TestAssets();
        assets.Prefab("Truck", """
            { "objects": [ { "name": "Truck", "components": [ { "type": "WiringProbe", "fields": { "speed": 1 } } ],
                "children": [ { "name": "Wheel", "components": [ { "type": "WiringProbe", "fields": { "count": 1 } } ] } ] } ] }
            """);
        assets.Scene("Road", """
            { "objects": [
                { "prefab": "Truck", "name": "Red", "overrides": {
                    "": { "position": [5, 0, 0], "components": { "WiringProbe": { "speed": 9, "hook": "./Wheel" } } },
                    "Wheel": { "tag": "pickable", "components": { "WiringProbe": { "count": 7 } } } } },
                { "prefab": "Truck" },
            ] }
            """);
        var runner = assets.Runner();
        runner.LoadScene("Road");
        var red = runner.World.Find("Red")!;
        Assert.Equal(9f, red.GetComponent<WiringProbe>()!.speed);
        Assert.Same(red.FindChild("Wheel"), red.GetComponent<WiringProbe>()!.hook);
        Assert.Equal(new Vector3(5, 0, 0), red.Transform.Position);
        Assert.Equal(7, red.FindChild("Wheel")!.GetComponent<WiringProbe>()!.count);
        Assert.Equal("pickable", red.FindChild("Wheel")!.Tag);
        var plain = runner.World.Find("Truck")!;
        Assert.Equal(1f, plain.GetComponent<WiringProbe>()!.speed);
        Assert.Equal(1, plain.FindChild("Wheel")!.GetComponent<WiringProbe>()!.count);
    }

    [Fact]
    public void Prefabs_in_sub_folders_go_by_their_path_or_by_a_name_no_other_folder_shares()
    {
        using var assets = new TestAssets();
        Directory.CreateDirectory(Path.Combine(assets.Folder, "prefabs", "levels"));
        Directory.CreateDirectory(Path.Combine(assets.Folder, "prefabs", "machines"));
        Directory.CreateDirectory(Path.Combine(assets.Folder, "prefabs", "spare"));
        assets.Prefab("levels/Level1", """{ "objects": [ { "name": "Level1", "children": [ { "prefab": "Crane" } ] } ] }""");
        assets.Prefab("machines/Crane", """{ "objects": [ { "name": "Crane" } ] }""");
        assets.Prefab("machines/Twin", """{ "objects": [ { "name": "Twin" } ] }""");
        assets.Prefab("spare/Twin", """{ "objects": [ { "name": "Twin" } ] }""");
        assets.Scene("Site", """{ "objects": [ { "prefab": "levels/Level1", "name": "A" }, { "prefab": "Level1", "name": "B" } ] }""");
        var runner = assets.Runner();
        runner.LoadScene("Site");

        Assert.NotNull(runner.World.Find("A/Crane"));
        Assert.NotNull(runner.World.Find("B/Crane"));
        Assert.Equal(new[] { "levels/Level1", "machines/Crane", "machines/Twin", "spare/Twin" }, runner.Source.PrefabNames);
        Assert.False(runner.Source.HasPrefab("Twin"));        // two folders hold one: the name alone is not enough
        Assert.True(runner.Source.HasPrefab("spare/Twin"));
        Assert.False(runner.Source.HasPrefab("../prefabs/levels/Level1"));
        Assert.False(runner.Source.HasPrefab("/levels/Level1"));
    }

    [Fact]
    public void A_prefab_used_many_times_is_read_once_and_kept_for_later_reads_until_the_cache_is_cleared()
    {
        using var assets = new TestAssets();
        assets.Prefab("Crate", """{ "objects": [ { "name": "Crate", "components": [ { "type": "WiringProbe", "fields": { "count": 1 } } ] } ] }""");
        assets.Scene("Yard", """{ "objects": [ { "prefab": "Crate", "name": "A" }, { "prefab": "Crate", "name": "B" } ] }""");
        var runner = assets.Runner();

        var plan = (Engine.Scenes.SceneFilePlan)runner.Source.ReadScene("Yard");
        Assert.Same(plan.Roots[0].Prefab, plan.Roots[1].Prefab);
        var again = (Engine.Scenes.SceneFilePlan)runner.Source.ReadScene("Yard");
        Assert.Same(plan.Roots[0].Prefab, again.Roots[0].Prefab); // not parsed anew
        runner.LoadScene("Yard");
        Assert.Equal(1, runner.World.Find("B")!.GetComponent<WiringProbe>()!.count);

        // Once the cache is cleared, nothing built from a plan keeps it: the parsed file can go.
        assets.Prefab("Barrel", """{ "objects": [ { "name": "Barrel", "components": [ { "type": "WiringProbe", "fields": { "count": 3 } } ] } ] }""");
        var read = BuildAndLetGo(runner.World, runner.Source, "Barrel");
        Assert.Equal(2, runner.Source.CachedPrefabs);
        runner.Source.ClearCache();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(read.IsAlive, "the parsed prefab is still held after the cache was cleared");
        Assert.Equal(3, runner.World.Find("Barrel")!.GetComponent<WiringProbe>()!.count);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference BuildAndLetGo(World world, ISceneSource source, string prefab)
    {
        var plan = source.ReadPrefab(prefab);
        world.Instantiate(plan);
        return new WeakReference(plan);
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "WiringProbe", "fields": { "count": "many" } } ] } ] }""", "$.objects[0].components[0].fields.count")]
    [InlineData("""{ "objects": [ { "name": "A" }, { "name": "B", "children": [ { "name": "C" }, { "name": "D", "components": [ { "type": "WiringProbe", "fields": { "names": ["a", 3] } } ] } ] } ] }""", "$.objects[1].children[1].components[0].fields.names[1]")]
    [InlineData("""{ "objects": [ { "name": "A", "position": [1, "up", 3] } ] }""", "$.objects[0].position")]
    public void A_bad_value_names_its_place_in_the_file_as_a_json_path(string json, string place)
    {
        using var assets = new TestAssets();
        assets.Scene("Broken", json);
        var runner = assets.Runner();

        var e = Assert.Throws<SceneDataException>(() => runner.LoadScene("Broken"));

        Assert.Contains($"({place})", e.Message);
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", } """, "line 1")]
    [InlineData("""{ "objects": [ { "name": "A", "colour": 1 } ] }""", "colour")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ] }""", "NoSuchThing")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "WiringProbe", "fields": { "sped": 1 } } ] } ] }""", "sped")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "WiringProbe", "fields": { "count": "many" } } ] } ] }""", "whole number")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "WiringProbe", "fields": { "hook": "/Nobody" } } ] } ] }""", "/Nobody")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "WiringProbe", "fields": { "onPress": [ { "target": "/Ghost", "method": "Say" } ] } } ] } ] }""", "/Ghost")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "WiringProbe", "fields": { "onPress": [ { "target": "/A", "method": "Fly" } ] } } ] } ] }""", "Fly")]
    [InlineData("""{ "objects": [ { "prefab": "Missing" } ] }""", "Missing")]
    public void A_bad_file_names_its_path_the_place_and_the_fault(string json, string fault)
    {
        using var assets = new TestAssets();
        var path = assets.Scene("Broken", json);
        var runner = assets.Runner();

        var e = Assert.Throws<SceneDataException>(() => runner.LoadScene("Broken"));

        Assert.Contains(path, e.Message);
        Assert.Contains("line ", e.Message);
        Assert.Contains(fault, e.Message);
    }

    public sealed class WiringProbe : Component
    {
        public float speed;
        public int count;
        public string title = "";
        public bool on;
        public Color tint;
        public SceneObject? hook;
        public SceneObject? sibling;
        public WiringProbe? light;
        public string[] names = [];
        public EventList onPress = new();
        public readonly List<string> Heard = new();

        public void Say(string what) => Heard.Add("say " + what);
        public void Count(int n) => Heard.Add("count " + n);
        public void Toggle(bool b) => Heard.Add("toggle " + b);
        public void Point(SceneObject o) => Heard.Add("point " + o.Name);
        public void TypeOut(string text, float speed) => Heard.Add($"type {text} at {speed}");
        public void Sound(AudioClip clip) => Heard.Add("sound " + clip.Name);
        public void Align(TextAlignment alignment) => Heard.Add("align " + alignment);
        public void Place(Transform where, double height, bool snap) => Heard.Add($"place {where.Object.Name} {height} {snap}");
    }
}

using System.Text.Json;
using BuildSite.App;
using BuildSite.Engine;
using BuildSite.Engine.Scenes;
using BuildSite.Platform;
using BuildSite.Tests;
using Json.Schema;

namespace BuildSite.Game.Tests.App;

/// <summary>
/// The scene schema under the assets is made from the component types, names itself in every scene and prefab, and
/// accepts what the loader accepts and refuses what it refuses.
/// </summary>
public sealed class SceneSchemaTests
{
    internal static readonly string Assets = AssetsFolder.Locate();
    private static readonly string SchemaPath = Path.Combine(Assets, SceneSchema.RelativePath);
    internal static readonly JsonDocumentOptions Jsonc = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static string Generate()
    {
        var world = new World();
        Wiring.Install(world, new LaunchOptions { Headless = true, Check = true, AssetsFolder = Assets });
        return SceneSchema.Generate(world.Assets.Handles);
    }

    private static readonly Lazy<JsonSchema> Schema = new(() => JsonSchema.FromText(File.ReadAllText(SchemaPath)));

    internal static EvaluationResults Evaluate(string text) =>
        Schema.Value.Evaluate(JsonDocument.Parse(text, Jsonc).RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List });

    internal static TheoryData<string> Files() =>
        new(Directory.EnumerateFiles(Path.Combine(Assets, "scenes"), "*" + SceneFileSource.SceneSuffix)
            .Concat(Directory.EnumerateFiles(Path.Combine(Assets, "prefabs"), "*" + SceneFileSource.PrefabSuffix, SearchOption.AllDirectories))
            .Order(StringComparer.Ordinal)
            .Select(f => Path.GetRelativePath(Assets, f)));

    [Fact]
    public void The_schema_is_in_step_with_the_component_types()
    {
        var made = Generate();
        // BUILDSITE_WRITE_SCHEMA=1 writes it anew after a component's fields changed.
        if (Environment.GetEnvironmentVariable("BUILDSITE_WRITE_SCHEMA") == "1")
        {
            // Into the checkout's assets (the build copies them beside the tests).
            var checkout = new DirectoryInfo(AppContext.BaseDirectory);
            while (checkout is not null && !File.Exists(Path.Combine(checkout.FullName, "BuildSite.slnx"))) checkout = checkout.Parent;
            foreach (var folder in new[] { Assets, Path.Combine(checkout!.FullName, "assets") })
            {
                var path = Path.Combine(folder, SceneSchema.RelativePath);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, made);
            }
        }
        Assert.True(File.Exists(SchemaPath), $"{SchemaPath} is missing: run the tests once with BUILDSITE_WRITE_SCHEMA=1");
        Assert.True(made == File.ReadAllText(SchemaPath),
            $"{SchemaPath} is out of step with the component types: run the tests once with BUILDSITE_WRITE_SCHEMA=1 and commit it");
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "an unknown field", """{ "objects": [ { "name": "A", "components": [ { "type": "Camera", "fields": { "fieldOfVeiw": 50 } } ] } ] }""" },
        { "a string for a number", """{ "objects": [ { "name": "A", "components": [ { "type": "Camera", "fields": { "fieldOfView": "wide" } } ] } ] }""" },
        { "an unknown component type", """{ "objects": [ { "name": "A", "components": [ { "type": "Camra" } ] } ] }""" },
        { "a position of two numbers", """{ "objects": [ { "name": "A", "position": [1, 2] } ] }""" },
        { "an unknown object member", """{ "objects": [ { "name": "A", "colour": "red" } ] }""" },
        { "a name with a slash", """{ "objects": [ { "name": "A/B" } ] }""" },
        { "a call without its method", """{ "objects": [ { "name": "A", "components": [ { "type": "Button", "fields": { "onClick": [ { "target": "A" } ] } } ] } ] }""" },
        { "no objects", """{ "scene": "X" }""" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void What_the_loader_refuses_the_schema_refuses(string what, string text)
    {
        Assert.False(Evaluate(text).IsValid, what);

        var root = Directory.CreateTempSubdirectory("buildsite-schema-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            File.WriteAllText(Path.Combine(root, "game.json"), """{ "firstScene": "Bad" }""");
            File.WriteAllText(Path.Combine(root, "scenes", "Bad.scene.json"), text);
            var output = new StringWriter();
            int code;
            using (ConsoleCapture.To(output, output)) code = Program.Main(["--check", "--assets", root]);
            Assert.True(code == ExitCodes.BadSceneData, $"{what}: the check gave {code}\n{output}");
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void What_the_loader_takes_the_schema_takes()
    {
        const string text = """
            { "$schema": "../schema/scene.schema.json", "objects": [ { "name": "A", "position": [0, 1, 2], "components": [
                { "type": "Camera", "enabled": true, "fields": { "fieldOfView": 50 } },
                { "type": "Button", "fields": { "onClick": [ { "target": "A", "method": "SetActive", "arg": false } ] } } ] } ] }
            """;
        var result = Evaluate(text);
        Assert.True(result.IsValid, string.Join("\n", (result.Details ?? []).Where(d => d.Errors is { Count: > 0 }).Select(d => $"{d.InstanceLocation}: {string.Join("; ", d.Errors!.Values)}")));
    }
}

// The files are shared out in three parts that run side by side (see ITheoryPart): each takes about a second.
public sealed class SceneFileSchemaTestsA : SceneFileSchemaTests<PartA>;
public sealed class SceneFileSchemaTestsB : SceneFileSchemaTests<PartB>;
public sealed class SceneFileSchemaTestsC : SceneFileSchemaTests<PartC>;

/// <summary>Every scene and prefab under the assets names the schema and is valid by it.</summary>
public abstract class SceneFileSchemaTests<TPart> where TPart : ITheoryPart
{
    public static IEnumerable<ITheoryDataRow> Files() => TheoryParts.Of<TPart>(SceneSchemaTests.Files());

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_scene_and_prefab_names_the_schema_and_is_valid_by_it(string file)
    {
        var path = Path.Combine(SceneSchemaTests.Assets, file);
        var text = File.ReadAllText(path);
        var root = System.Text.Json.Nodes.JsonNode.Parse(text, documentOptions: SceneSchemaTests.Jsonc)!.AsObject();
        Assert.Equal(SceneSchema.ReferenceFrom(SceneSchemaTests.Assets, path), (string?)root["$schema"]);
        var result = SceneSchemaTests.Evaluate(text);
        Assert.True(result.IsValid, string.Join("\n", (result.Details ?? []).Where(d => d.Errors is { Count: > 0 }).Take(5)
            .Select(d => $"{d.InstanceLocation}: {string.Join("; ", d.Errors!.Values)}")));
    }
}

using BuildSite.Platform;

namespace BuildSite.Engine.Scenes;

/// <summary>A checked scene or prefab file, ready to be built into a world.</summary>
public sealed class SceneFilePlan : ScenePlan
{
    internal SceneFilePlan(string name, string file, bool isPrefab, List<ObjectEntry> roots)
    {
        Name = name;
        File = file;
        IsPrefab = isPrefab;
        Roots = roots;
    }

    public override string Name { get; }
    public string File { get; }
    public bool IsPrefab { get; }
    internal List<ObjectEntry> Roots { get; }

    public override IReadOnlyList<SceneObject> Build(World world, Scene scene, Transform? parent)
    {
        var build = new SceneBuild(world, scene);
        var scope = new BuildScope(File, IsPrefab ? null : scene, null);
        var made = new List<SceneObject>();
        foreach (var entry in Roots) made.Add(build.CreateTree(entry, parent, scope));
        if (IsPrefab)
        {
            scope.PrefabRoot = made[0];
            scope.PrefabRootName = Roots[0].ObjectName;
        }
        build.Finish();
        return made;
    }

    // Shares of the work in a sliced build: making the objects, writing their fields, binding event lists.
    private const float MakeShare = 0.6f, FieldShare = 0.3f;

    public override IEnumerable<float> BuildInSteps(World world, Scene scene)
    {
        if (IsPrefab)
        {
            foreach (var f in base.BuildInSteps(world, scene)) yield return f;
            yield break;
        }
        var build = new SceneBuild(world, scene);
        var scope = new BuildScope(File, scene, null);
        var total = Math.Max(1, Roots.Sum(ObjectEntry.CountObjects));
        var made = 0;
        foreach (var entry in Roots)
        {
            build.CreateTree(entry, null, scope);
            made += ObjectEntry.CountObjects(entry);
            yield return MakeShare * made / total;
        }
        var fields = build.FieldCount;
        for (var i = 0; i < fields; i++)
        {
            build.WriteField(i);
            yield return MakeShare + FieldShare * (i + 1) / fields;
        }
        // Binding is quick and its order matters to nobody, but it must follow every field: one step.
        build.BindEventsAndKeep();
        yield return 1f;
    }
}

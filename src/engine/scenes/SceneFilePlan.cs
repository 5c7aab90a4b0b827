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
            scope.PrefabRootName = Roots[0].Name;
        }
        build.Finish();
        return made;
    }
}

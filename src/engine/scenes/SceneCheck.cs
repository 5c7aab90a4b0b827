using BuildSite.Platform;

namespace BuildSite.Engine.Scenes;

/// <summary>Reads every scene and prefab and resolves every reference in it, without running any component.</summary>
public static class SceneCheck
{
    /// <summary>The problems found, one line each naming the file and the place; empty when all is well.</summary>
    public static List<string> Run(World world, ISceneSource source)
    {
        var problems = new List<string>();
        foreach (var name in source.PrefabNames) Check(world, problems, () => source.ReadPrefab(name));
        foreach (var name in source.SceneNames) Check(world, problems, () => source.ReadScene(name));
        return problems;
    }

    private static void Check(World world, List<string> problems, Func<ScenePlan> read)
    {
        try { world.BuildForCheck(read()); }
        catch (SceneDataException e) { problems.Add(e.Message); }
        catch (Exception e) { problems.Add("unexpected failure: " + e.Message); }
    }
}

namespace BuildSite.Platform;

/// <summary>Where scenes and prefabs come from (the scene files under assets/).</summary>
public interface ISceneSource
{
    IReadOnlyList<string> SceneNames { get; }
    IReadOnlyList<string> PrefabNames { get; }
    bool HasScene(string name);
    bool HasPrefab(string name);

    /// <summary>Reads and checks a scene. Safe to call off the main thread.</summary>
    /// <exception cref="SceneDataException">the file is missing or broken</exception>
    ScenePlan ReadScene(string name);

    /// <exception cref="SceneDataException">the file is missing or broken</exception>
    ScenePlan ReadPrefab(string name);
}

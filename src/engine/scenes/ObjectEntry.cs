namespace BuildSite.Engine.Scenes;

/// <summary>One object as written in a scene or prefab file; its name is always set once read.</summary>
internal sealed class ObjectEntry : ObjectSettings
{
    public bool KeepAcrossLoads;
    public readonly List<ObjectEntry> Children = new();

    /// <summary>Set for a prefab instance: the prefab's plan and the changes made to it.</summary>
    public SceneFilePlan? Prefab;
    public readonly List<OverrideEntry> Overrides = new();

    /// <summary>The name the object gets: as written, else the prefab's, else "Object".</summary>
    public string ObjectName => Name ?? "Object";

    /// <summary>The objects this entry makes: itself and everything under it, inside prefabs too.</summary>
    public static int CountObjects(ObjectEntry entry)
    {
        if (entry.Prefab is not null) return CountObjects(entry.Prefab.Roots[0]);
        var n = 1;
        foreach (var child in entry.Children) n += CountObjects(child);
        return n;
    }
}

using System.Numerics;

namespace BuildSite.Engine.Scenes;

/// <summary>One object as written in a scene or prefab file.</summary>
internal sealed class ObjectEntry
{
    public required JsonNode Node;
    public string Name = "Object";
    public string? Tag;
    public bool? Active;
    public bool KeepAcrossLoads;
    public Vector3? Position;
    public Vector3? Rotation;
    public Vector3? Scale;
    public readonly List<ComponentEntry> Components = new();
    public readonly List<ObjectEntry> Children = new();

    /// <summary>Set for a prefab instance: the prefab's plan and the overrides on it.</summary>
    public SceneFilePlan? Prefab;
    public bool NameGiven;
    public readonly List<OverrideEntry> Overrides = new();

    /// <summary>The objects this entry makes: itself and everything under it, inside prefabs too.</summary>
    public static int CountObjects(ObjectEntry entry)
    {
        if (entry.Prefab is not null) return CountObjects(entry.Prefab.Roots[0]);
        var n = 1;
        foreach (var child in entry.Children) n += CountObjects(child);
        return n;
    }
}

internal sealed class ComponentEntry
{
    public required JsonNode Node;
    public required Type Type;
    public bool? Enabled;
    public readonly List<FieldEntry> Fields = new();
}

internal readonly record struct FieldEntry(MemberSlot Member, JsonNode Value);

/// <summary>Changes a scene makes to a prefab instance: at a path inside it ("" is the instance root).</summary>
internal sealed class OverrideEntry
{
    public required JsonNode Node;
    public required string Path;
    public string? Tag;
    public bool? Active;
    public string? Name;
    public Vector3? Position;
    public Vector3? Rotation;
    public Vector3? Scale;
    public readonly List<ComponentEntry> Components = new();
}

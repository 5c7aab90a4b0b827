using System.Numerics;

namespace BuildSite.Engine.Scenes;

/// <summary>One object as written in a scene or prefab file.</summary>
internal sealed class ObjectSpec
{
    public required JsonNode Node;
    public string Name = "Object";
    public string? Tag;
    public bool? Active;
    public bool KeepAcrossLoads;
    public Vector3? Position;
    public Vector3? Rotation;
    public Vector3? Scale;
    public readonly List<ComponentSpec> Components = new();
    public readonly List<ObjectSpec> Children = new();

    /// <summary>Set for a prefab instance: the prefab's plan and the overrides on it.</summary>
    public SceneFilePlan? Prefab;
    public bool NameGiven;
    public readonly List<OverrideSpec> Overrides = new();
}

internal sealed class ComponentSpec
{
    public required JsonNode Node;
    public required Type Type;
    public bool? Enabled;
    public readonly List<FieldSpec> Fields = new();
}

internal readonly record struct FieldSpec(MemberSlot Member, JsonNode Value);

/// <summary>Changes a scene makes to a prefab instance: at a path inside it ("" is the instance root).</summary>
internal sealed class OverrideSpec
{
    public required JsonNode Node;
    public required string Path;
    public string? Tag;
    public bool? Active;
    public string? Name;
    public Vector3? Position;
    public Vector3? Rotation;
    public Vector3? Scale;
    public readonly List<ComponentSpec> Components = new();
}

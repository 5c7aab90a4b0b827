using System.Numerics;

namespace BuildSite.Engine.Scenes;

/// <summary>
/// What an object in a file and a change to a prefab instance both set: name, tag, active flag, pose and
/// component fields. Each is null (or empty) when the file leaves it as it is.
/// </summary>
internal abstract class ObjectSettings
{
    public required JsonNode Node;
    public string? Name;
    public string? Tag;
    public bool? Active;
    public Vector3? Position;
    public Vector3? Rotation;
    public Vector3? Scale;
    public readonly List<ComponentEntry> Components = new();
}

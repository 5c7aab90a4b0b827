namespace BuildSite.Engine.Scenes;

/// <summary>A component of an object (or a change to one) and the field values the file gives it.</summary>
internal sealed class ComponentEntry
{
    public required JsonNode Node;
    public required Type Type;
    public bool? Enabled;
    public readonly List<FieldEntry> Fields = new();
}

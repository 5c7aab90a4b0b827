namespace BuildSite.Engine.Scenes;

/// <summary>Changes a scene makes to a prefab instance: at a path inside it ("" is the instance root).</summary>
internal sealed class OverrideEntry : ObjectSettings
{
    public required string Path;
}

namespace BuildSite.Window.Tests.Window;

/// <summary>Raylib keeps one window and one sound device per process: tests that use either run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibCollection
{
    public const string Name = "raylib";
}

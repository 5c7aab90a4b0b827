namespace BuildSite.Game.Tests;

/// <summary>
/// Raylib holds one window per process: the tests that open the window in this process are one collection, so
/// they run one after another, beside the tests that need no window.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "window";
}

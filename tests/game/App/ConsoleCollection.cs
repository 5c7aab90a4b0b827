namespace BuildSite.Game.Tests.App;

/// <summary>
/// Tests that read what a run prints by taking over the process's console: the console is one for the process,
/// so they run on their own, after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "console";
}

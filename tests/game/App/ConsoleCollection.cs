namespace BuildSite.Game.Tests.App;

/// <summary>
/// Tests that read what a run prints (<see cref="ConsoleCapture"/>). A run may switch the log's console lines off
/// for the whole process (the simulator does, quiet by default), so they run one after another, beside the rest.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ConsoleCollection
{
    public const string Name = "console";
}

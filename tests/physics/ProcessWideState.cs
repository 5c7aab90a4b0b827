namespace BuildSite.Physics.Tests;

/// <summary>Tests that touch process-wide state (the mobile-controller switch, log sinks) run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class ProcessWideState
{
    public const string Name = "process-wide state";
}

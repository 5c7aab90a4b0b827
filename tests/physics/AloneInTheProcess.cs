namespace BuildSite.Physics.Tests;

/// <summary>
/// Tests that read the physics library's process-wide body numbering, which any other test's bodies move on:
/// they run while no other test does.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneInTheProcess
{
    public const string Name = "alone in the process";
}

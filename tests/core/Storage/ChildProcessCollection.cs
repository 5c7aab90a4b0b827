namespace BuildSite.Core.Tests.Storage;

/// <summary>
/// Tests that start and kill other processes run on their own: starting dotnet processes takes every core for a
/// moment, which would starve tests elsewhere that wait on background work for a bounded number of frames.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ChildProcessCollection
{
    public const string Name = "child processes";
}

namespace BuildSite.Sandbox.Tests.Ads;

/// <summary>Raylib holds one window per process: window tests run alone, after the headless ones.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "sandbox ads window";
}

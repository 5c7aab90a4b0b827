namespace BuildSite.Game.Tests.Ads;

/// <summary>Raylib holds one window per process: these window tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AdsWindowCollection
{
    public const string Name = "ads window";
}

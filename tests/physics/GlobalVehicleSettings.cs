namespace BuildSite.Physics.Tests;

/// <summary>Tests that touch the process-wide mobile-controller switch run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class GlobalVehicleSettings
{
    public const string Name = "vehicle settings";
}

namespace BuildSite.Platform;

/// <summary>What the MAX initialised event carries.</summary>
public sealed record MaxSdkConfiguration(bool IsSuccessfullyInitialized, string CountryCode, IReadOnlyList<string> AdUnitIds);

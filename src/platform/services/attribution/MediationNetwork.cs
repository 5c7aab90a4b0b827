namespace BuildSite.Platform;

/// <summary>The mediation network of an ad-revenue record.</summary>
public enum MediationNetwork
{
    GoogleAdMob = 1,
    ApplovinMax = 2,
    Custom = 100,
}

namespace BuildSite.Game.AdsCore;

/// <summary>Cumulative ad-revenue milestones; the two arrays pair by index. A member absent from the remote text keeps the default here.</summary>
public sealed class TcpaObject
{
    public double[] AdsLTVThreshold = [0.1, 0.2, 0.5, 0.6, 0.8];
    public string[] tcpaThreshHoldEventNames = ["AdLTV_OneDay_Top50Percent", "AdLTV_OneDay_Top40Percent", "AdLTV_OneDay_Top30Percent", "AdLTV_OneDay_Top20Percent", "AdLTV_OneDay_Top10Percent"];
}

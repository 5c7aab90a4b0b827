namespace BuildSite.Platform;

/// <summary>The reward of a MAX rewarded ad: a label and an amount.</summary>
public sealed record MaxReward(string Label, int Amount);

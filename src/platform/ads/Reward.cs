namespace BuildSite.Platform;

/// <summary>The reward a mobile-ads rewarded ad grants once watched long enough.</summary>
public sealed record Reward(string Type, double Amount);

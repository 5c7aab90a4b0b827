namespace BuildSite.Sandbox.Ads;

/// <summary>How one network serves one format. Times are real seconds; revenue is per impression in the network's currency.</summary>
public sealed class AdFormatSettings
{
    /// <summary>Share of loads that return an ad, 0..1.</summary>
    public double FillRate { get; set; } = 1;
    public double LatencyMin { get; set; } = 0.5;
    public double LatencyMax { get; set; } = 1.5;
    /// <summary>Share of shows that fail to open, 0..1.</summary>
    public double ShowFailureRate { get; set; }
    public double RevenueMin { get; set; } = 0.001;
    public double RevenueMax { get; set; } = 0.01;
    /// <summary>Seconds a full-screen ad plays before it offers only its close button.</summary>
    public double AdLength { get; set; } = 5;
    /// <summary>Seconds of watching that earn the reward (rewarded kinds); 0 means no reward.</summary>
    public double RewardTime { get; set; }
    public string RewardType { get; set; } = "coins";
    public double RewardAmount { get; set; } = 1;
    /// <summary>Seconds after which a loaded, unshown ad can no longer be shown.</summary>
    public double Expiry { get; set; } = 3600;
    /// <summary>Seconds between automatic reloads of a visible banner; 0 turns them off.</summary>
    public double Refresh { get; set; }

    public AdFormatSettings Clone() => (AdFormatSettings)MemberwiseClone();

    /// <summary>What a format does when the settings file leaves it out: rewarded kinds still reward a full watch.</summary>
    public static AdFormatSettings DefaultFor(SandboxAdFormat format) => format switch
    {
        SandboxAdFormat.Rewarded => new AdFormatSettings { AdLength = 15, RewardTime = 12 },
        SandboxAdFormat.RewardedInterstitial => new AdFormatSettings { AdLength = 10, RewardTime = 8 },
        SandboxAdFormat.Banner or SandboxAdFormat.MediumRectangle => new AdFormatSettings { AdLength = 0, Expiry = 3600 },
        SandboxAdFormat.AppOpen => new AdFormatSettings { AdLength = 4, Expiry = 4 * 3600 },
        _ => new AdFormatSettings(),
    };
}

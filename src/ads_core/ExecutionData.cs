namespace BuildSite.Game.AdsCore;

/// <summary>The decisions asked for one sampling block, and how many were answered yes.</summary>
public sealed class ExecutionData
{
    public int totalEvents;
    public int totalExecutions;
}

namespace BuildSite.Platform;

/// <summary>The events of MAX rewarded ads: the full-screen events and the received reward.</summary>
public sealed class MaxRewardedAdEvents : MaxFullScreenAdEvents
{
    /// <summary>The video was watched up to its reward time.</summary>
    public event Action<string, MaxReward, MaxAdInfo>? OnAdReceivedRewardEvent;

    internal void RaiseReceivedReward(string unit, MaxReward reward, MaxAdInfo info) => OnAdReceivedRewardEvent?.Invoke(unit, reward, info);
}

using BuildSite.Platform;

namespace BuildSite.Game.Remote;

/// <summary>The remote values of one update as read from the remote-config service; null when unreadable.</summary>
internal sealed class RemoteTexts
{
    public ConfigValue? ShouldDelay, WaitTime;
    public string? FailOver, Sampling, AdsType, Restriction, Gameplay, Ids, Banner, Interstitial, AppOpen, Rewarded, Tcpa;
}

namespace BuildSite.Platform;

/// <summary>The events of MAX banners or MRECs; each names the unit id it is about.</summary>
public sealed class MaxAdViewEvents
{
    public event Action<string, MaxAdInfo>? OnAdLoadedEvent;
    public event Action<string, MaxErrorInfo>? OnAdLoadFailedEvent;
    public event Action<string, MaxAdInfo>? OnAdClickedEvent;
    public event Action<string, MaxAdInfo>? OnAdRevenuePaidEvent;
    public event Action<string, MaxAdInfo>? OnAdExpandedEvent;
    public event Action<string, MaxAdInfo>? OnAdCollapsedEvent;

    // Raised by the network that owns these events.
    internal void RaiseLoaded(string unit, MaxAdInfo info) => OnAdLoadedEvent?.Invoke(unit, info);
    internal void RaiseLoadFailed(string unit, MaxErrorInfo error) => OnAdLoadFailedEvent?.Invoke(unit, error);
    internal void RaiseClicked(string unit, MaxAdInfo info) => OnAdClickedEvent?.Invoke(unit, info);
    internal void RaiseRevenuePaid(string unit, MaxAdInfo info) => OnAdRevenuePaidEvent?.Invoke(unit, info);
    internal void RaiseExpanded(string unit, MaxAdInfo info) => OnAdExpandedEvent?.Invoke(unit, info);
    internal void RaiseCollapsed(string unit, MaxAdInfo info) => OnAdCollapsedEvent?.Invoke(unit, info);
}

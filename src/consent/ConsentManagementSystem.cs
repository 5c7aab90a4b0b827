using BuildSite.Platform;

namespace BuildSite.Game.Consent;

/// <summary>The consent service's flow alone, without the game's own consent screen; it ends in the services starting, once.</summary>
public sealed class ConsentManagementSystem : Component
{
    /// <summary>Fired once the services have been started.</summary>
    public EventList servicesStarted = new();

    private bool _servicesStarted;

    public bool ServicesStarted => _servicesStarted;

    protected override void OnFirstFrame()
    {
        var ads = World.GetService<IMobileAds>();
        if (ads is not null) ads.RaiseAdEventsOnMainThread = true;
        new ConsentSteps(this, initilize, logUpdate: false).RequestUpdate();
    }

    private void initilize()
    {
        if (_servicesStarted) return;
        _servicesStarted = true;
        ConsentSteps.StartServices(World);
        servicesStarted.Invoke();
    }
}

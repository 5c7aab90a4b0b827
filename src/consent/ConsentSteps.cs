using BuildSite.Game.AdsCore;
using BuildSite.Game.Remote;
using BuildSite.Platform;

namespace BuildSite.Game.Consent;

/// <summary>
/// The consent service steps that both consent components run: the consent-information update, then the form
/// when the region asks for it, then the start of the services. Whatever the outcome, the services start
/// once: on an error, when no form is needed, when the form is answered, and when ads may not be requested
/// after it (then ads are limited to non-personalised requests). A headless run has no one to answer a form,
/// so it goes on the same limited way without showing one; the playback of a windowed run shows it, as the
/// window did, and the recorded input answers it.
/// </summary>
internal sealed class ConsentSteps
{
    private readonly Component _owner;
    private readonly Action _startServices;
    private readonly bool _logUpdate;

    public ConsentSteps(Component owner, Action startServices, bool logUpdate)
    {
        _owner = owner;
        _startServices = startServices;
        _logUpdate = logUpdate;
    }

    private World World => _owner.World;

    public void RequestUpdate()
    {
        var consent = World.GetService<IUserConsent>();
        if (consent is null)
        {
            Log.Warning("consent: there is no consent service; ads stay non-personalised");
            GoOnLimited();
            return;
        }
        try { consent.Update(new ConsentRequestParameters { TagForUnderAgeOfConsent = false }, OnConsentInfoUpdated); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
        {
            Log.Error("Exception calling ConsentInformation.Update: " + e.Message);
            _startServices();
        }
    }

    private void OnConsentInfoUpdated(FormError? error)
    {
        if (_owner.IsDestroyed) return;
        if (_logUpdate) Log.Info("OnConsentInfoUpdated called with error: " + (error?.ToString() ?? "null"));
        if (error is not null)
        {
            _startServices();
            Log.Error(error.ToString());
            return;
        }
        var consent = World.GetService<IUserConsent>()!;
        if (World.GetService<LaunchOptions>() is { Unattended: true } && consent.ConsentStatus == ConsentStatus.Required)
        {
            Log.Info("consent: a headless run has no one to answer the consent form; it is not shown, and ads stay non-personalised");
            GoOnLimited();
            return;
        }
        consent.LoadAndShowConsentFormIfRequired(OnFormDismissed);
    }

    private void OnFormDismissed(FormError? error)
    {
        if (_owner.IsDestroyed) return;
        if (error is not null)
        {
            _startServices();
            Log.Error(error.ToString());
            return;
        }
        if (World.GetService<IUserConsent>()?.CanRequestAds() == true) _startServices();
        else GoOnLimited();
    }

    private void GoOnLimited()
    {
        MediationSettings.userConsent = false;
        Log.Info("consent: ads may not use personal data; only non-personalised ads are requested");
        _startServices();
    }

    /// <summary>
    /// The common last step: the attribution client, then the remote-config client, which loads "Splash"; then
    /// the game's own remote-values client, whose screen and level events wait for this start.
    /// </summary>
    public static void StartServices(World world)
    {
        AppFlyerHandler.InstanceIn(world)?.InitlizeAppsFlyer();
        FirebaseConfig.instance?.StartInitlization();
        if (RemoteValues._instance is { IsDestroyed: false } values) values.StartInitlization();
    }
}

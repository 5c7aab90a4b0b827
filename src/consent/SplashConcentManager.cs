using BuildSite.Game.Sound;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Consent;

/// <summary>
/// The consent step of the first scene: the game's own consent screen (once per installation), then the
/// mobile-ads start and the consent service's flow, then the services. Every way through ends in the services
/// starting, once.
/// </summary>
public sealed class SplashConcentManager : Component
{
    public SceneObject? ConcentScreen;

    /// <summary>Fired once the services have been started (the scene binds the game's own remote-values client here).</summary>
    public EventList servicesStarted = new();

    /// <summary>
    /// Real seconds the consent flow waits for the mobile-ads start before it goes on without it: a network that
    /// never answers must not hold the game on its first screen.
    /// </summary>
    public const float MobileAdsStartTimeout = 10f;

    private ConsentSteps? _steps;
    private bool _flowStarted;
    private bool _consentRequested;
    private bool _servicesStarted;

    /// <summary>The services have been started.</summary>
    public bool ServicesStarted => _servicesStarted;

    protected override void OnFirstFrame()
    {
        _steps = new ConsentSteps(this, initilize, logUpdate: true);
        if (Prefs.GetInt(PreferenceKeys.Concent, 0) != 1)
        {
            PanelTween.Show(ConcentScreen);
            if (World.GetService<LaunchOptions>() is { AcceptTerms: true }) OnClickYes();
            return;
        }
        ConcentScreen?.SetActive(false);
        StartMobileAds();
    }

    public void OnClickYes()
    {
        if (_flowStarted) return;
        SoundManager.Live?.ButtonClick();
        PanelTween.Hide(ConcentScreen);
        Prefs.SetInt(PreferenceKeys.Concent, 1);
        Prefs.Save();
        StartMobileAds();
    }

    public void OnClickPrivacyPolicy()
    {
        SoundManager.Live?.ButtonClick();
        World.GetService<IDevice>()?.OpenURL(GameConstants.POLICY_LINK);
    }

    private void StartMobileAds()
    {
        if (_flowStarted) return;
        _flowStarted = true;
        var ads = World.GetService<IMobileAds>();
        if (ads is null)
        {
            RequestConsentUpdate();
            return;
        }
        ads.RaiseAdEventsOnMainThread = true;
        ads.Initialize(_ =>
        {
            if (_consentRequested) return;
            Log.Info("MobileAds initialized, now starting consent flow");
            RequestConsentUpdate();
        });
        CallLater(() =>
        {
            if (_consentRequested) return;
            Log.Warning($"MobileAds did not finish starting in {MobileAdsStartTimeout:0} s; the consent flow goes on without it");
            RequestConsentUpdate();
        }, MobileAdsStartTimeout, realTime: true);
    }

    private void RequestConsentUpdate()
    {
        if (IsDestroyed || _consentRequested) return;
        _consentRequested = true;
        Log.Info("Calling ConsentInformation.Update");
        _steps!.RequestUpdate();
    }

    private void initilize()
    {
        if (_servicesStarted) return;
        _servicesStarted = true;
        ConsentSteps.StartServices(World);
        servicesStarted.Invoke();
    }
}

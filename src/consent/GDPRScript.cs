using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Consent;

/// <summary>
/// A consent variant that loads and shows the consent form itself and fires <see cref="Objects"/> when the game
/// may go on: when no form is needed, or once the form has been answered. An error of the service ends the
/// flow without firing.
/// </summary>
public sealed class GDPRScript : Component
{
    // The values behind the class-level names below: one set per world, in its GameState.
    internal sealed class ClassState
    {
        public bool IsShowForm = true;
    }

    private static ClassState Own => GameState.Current.GDPRScript;

    /// <summary>True from app start until a form has been shown and answered.</summary>
    public static bool IsShowForm { get => Own.IsShowForm; set => Own.IsShowForm = value; }

    public IConsentForm? _consentForm;

    /// <summary>Fired when the game may go on.</summary>
    public EventList Objects = new();

    private bool _fired;

    protected override void OnFirstFrame()
    {
        var consent = World.GetService<IUserConsent>();
        if (consent is null)
        {
            GoOn();
            return;
        }
        consent.Update(new ConsentRequestParameters { TagForUnderAgeOfConsent = false }, OnConsentInfoUpdated);
    }

    private void OnConsentInfoUpdated(FormError? error)
    {
        if (IsDestroyed) return;
        if (error is not null)
        {
            Log.Error(error.ToString());
            return;
        }
        if (!IsShowForm) GoOn();
        var consent = World.GetService<IUserConsent>()!;
        if (consent.IsConsentFormAvailable()) LoadConsentForm();
        else GoOn(); // no form to show: nothing to wait for
    }

    public void LoadConsentForm() => World.GetService<IUserConsent>()?.LoadConsentForm(OnLoadConsentForm);

    private void OnLoadConsentForm(IConsentForm? form, FormError? error)
    {
        if (IsDestroyed) return;
        if (error is not null || form is null)
        {
            Log.Error("You are not in europi Union1 " + error);
            return;
        }
        _consentForm = form;
        var status = World.GetService<IUserConsent>()!.ConsentStatus;
        if (status == ConsentStatus.Required)
        {
            Log.Info("Your are in EuropiUnion");
            form.Show(OnShowForm);
        }
        if (status != ConsentStatus.Required)
        {
            Log.Info("You are not in europi Union2");
            GoOn();
        }
    }

    private void OnShowForm(FormError? error)
    {
        if (IsDestroyed) return;
        if (error is not null)
        {
            Log.Error(error.ToString());
            return;
        }
        IsShowForm = false;
        GoOn();
        LoadConsentForm();
    }

    private void GoOn()
    {
        if (_fired) return;
        _fired = true;
        Objects.Invoke();
    }
}

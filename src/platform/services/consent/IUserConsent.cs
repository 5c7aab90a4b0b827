namespace BuildSite.Platform;

/// <summary>
/// The user-messaging (consent) service, a world service. Every callback arrives on the main thread, exactly once.
/// </summary>
public interface IUserConsent
{
    /// <summary>Asks the service whether the user must consent; <paramref name="onConsentInfoUpdated"/> gets null or the error.</summary>
    void Update(ConsentRequestParameters request, Action<FormError?> onConsentInfoUpdated);

    /// <summary>Loads the form and shows it when consent is required; otherwise answers at once with null.</summary>
    void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed);

    /// <summary>True once consent is obtained or not required.</summary>
    bool CanRequestAds();

    bool IsConsentFormAvailable();

    /// <summary>Loads a form: the callback gets the form, or null and the error.</summary>
    void LoadConsentForm(Action<IConsentForm?, FormError?> onLoaded);

    ConsentStatus ConsentStatus { get; }

    /// <summary>Forgets the stored answer (a development aid).</summary>
    void Reset();
}

namespace BuildSite.Platform;

/// <summary>A loaded consent form. It can be shown once; load another to ask again.</summary>
public interface IConsentForm
{
    /// <summary>Shows the form; <paramref name="onDismissed"/> gets null once the user has answered, or the error.</summary>
    void Show(Action<FormError?> onDismissed);
}

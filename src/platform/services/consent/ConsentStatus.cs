namespace BuildSite.Platform;

/// <summary>The user's consent state for personalised ads.</summary>
public enum ConsentStatus
{
    /// <summary>Not yet determined: no consent-information update has succeeded.</summary>
    Unknown = 0,
    /// <summary>The user's region asks for no consent.</summary>
    NotRequired = 1,
    /// <summary>Consent is needed and has not been given yet.</summary>
    Required = 2,
    /// <summary>The user answered the consent form.</summary>
    Obtained = 3,
}

namespace BuildSite.Sandbox.Consent;

/// <summary>What the user answered on the consent form.</summary>
public enum ConsentChoice
{
    None = 0,
    AcceptedAll = 1,
    RejectedAll = 2,
    /// <summary>Chose on the manage page.</summary>
    Custom = 3,
}

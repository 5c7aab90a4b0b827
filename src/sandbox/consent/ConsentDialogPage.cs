namespace BuildSite.Sandbox.Consent;

/// <summary>The page the consent dialog shows.</summary>
public enum ConsentDialogPage
{
    /// <summary>The question, with accept, manage and reject.</summary>
    Main = 0,
    /// <summary>The personalised-ads switch, with save and back.</summary>
    Manage = 1,
}

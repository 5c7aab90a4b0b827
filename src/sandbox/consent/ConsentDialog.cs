namespace BuildSite.Sandbox.Consent;

/// <summary>
/// The consent form on screen: the state the in-game dialog draws, and the handle its buttons (or a headless
/// test) answer through. It answers once; after that every button does nothing.
/// </summary>
public sealed class ConsentDialog
{
    private readonly Action<ConsentChoice, bool> _answer;

    internal ConsentDialog(Action<ConsentChoice, bool> answer) => _answer = answer;

    public const string Title = "Your privacy";
    public const string Question = "We and our partners use data to show you ads that suit you and to measure them. " +
        "You can accept, reject, or choose what we may do. You can change your mind later in the settings.";

    public ConsentDialogPage Page { get; private set; } = ConsentDialogPage.Main;

    /// <summary>The switch of the manage page. Off until the user turns it on: consent is given, never pre-ticked.</summary>
    public bool PersonalisedAds { get; set; }

    public bool IsAnswered { get; private set; }

    public void Accept() => Answer(ConsentChoice.AcceptedAll, true);

    public void Reject() => Answer(ConsentChoice.RejectedAll, false);

    public void Manage()
    {
        if (!IsAnswered) Page = ConsentDialogPage.Manage;
    }

    public void Back()
    {
        if (!IsAnswered) Page = ConsentDialogPage.Main;
    }

    /// <summary>Saves the manage page's choice.</summary>
    public void Save() => Answer(ConsentChoice.Custom, PersonalisedAds);

    private void Answer(ConsentChoice choice, bool personalised)
    {
        if (IsAnswered) return;
        IsAnswered = true;
        _answer(choice, personalised);
    }
}

using System.Numerics;
using BuildSite.Platform;
using BuildSite.Sandbox.Services;

namespace BuildSite.Sandbox.Consent;

/// <summary>
/// Draws the consent form as an in-game dialog over everything (ads included) while it is open: the question
/// with accept, manage and reject, and the manage page with the personalised-ads switch, save and back (also
/// Escape or the pad's B). The
/// buttons answer through the form's <see cref="ConsentDialog"/> handle; the dialog goes when it is answered.
/// Built from UI components, so headless it exists and answers the same, only undrawn.
/// </summary>
public sealed class ConsentDialogView : IWorldSystem
{
    public const int SortOrder = 900;

    private readonly World _world;
    private ConsentDialog? _dialog;
    private SceneObject? _root;
    private SceneObject? _main;
    private SceneObject? _manage;
    private Text? _switchLabel;
    private Button? _accept;
    private Button? _manageOptions;
    private Button? _toggle;
    private ConsentDialogPage? _pageShown;

    public ConsentDialogView(World world, SandboxConsent consent)
    {
        _world = world;
        consent.DialogOpened += Open;
    }

    public int Order => 200;

    /// <summary>The dialog's scene object while it shows.</summary>
    public SceneObject? Root => _root;

    public void OnInput(World world)
    {
        if (_dialog is null) return;
        if (_dialog.IsAnswered || _root is null || _root.IsDestroyed)
        {
            Close();
            return;
        }
        var page = _dialog.Page;
        _main!.SetActive(page == ConsentDialogPage.Main);
        _manage!.SetActive(page == ConsentDialogPage.Manage);
        if (page != _pageShown)
        {
            // A page that comes up has a button focused, however the form was reached, so Enter (the pad's A) works
            // at once: the question its accent button, as the game's own first-run screens do; the manage page its
            // switch; back on the question, the button that opened the manage page.
            var from = _pageShown;
            _pageShown = page;
            world.GetSystem<UiSystem>()?.Focus(page == ConsentDialogPage.Manage ? _toggle : from is null ? _accept : _manageOptions);
        }
        // Constant texts: this runs every frame the dialog is open.
        _switchLabel!.text = _dialog.PersonalisedAds ? "Personalised ads: on" : "Personalised ads: off";
    }

    private void Open(ConsentDialog dialog)
    {
        Close();
        _dialog = dialog;
        var w = _world;
        _root = UiBuilder.Overlay(w, "SandboxConsentDialog", SortOrder, blocksInput: true);
        var dim = UiBuilder.Box(w, _root, "Dim", new Color(0, 0, 0, 0.55f), r => r.Stretch(), 0);
        dim.GetComponent<Panel>()!.blocksInput = true;
        var card = UiBuilder.Box(w, _root, "Card", UiBuilder.Card, r => r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 620)), 0.06f);
        UiBuilder.Label(w, card, "Title", ConsentDialog.Title, 50, TextAlignment.UpperCenter, r => r.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(1000, 70), new Vector2(0.5f, 0f)));
        UiBuilder.Label(w, card, "Question", ConsentDialog.Question, 30, TextAlignment.UpperLeft, r => r.Place(new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(980, 220), new Vector2(0.5f, 0f)));

        _main = w.CreateObject("Main", card.Transform);
        _main.AddComponent<RectTransform>().Stretch();
        var size = new Vector2(300, 90);
        UiBuilder.Button(w, _main, "Reject", "Reject all", new Vector2(-340, -150), size, UiBuilder.Quiet, UiBuilder.Ink, () => _dialog?.Reject());
        _manageOptions = UiBuilder.Button(w, _main, "Manage", "Manage options", new Vector2(0, -150), size, UiBuilder.Quiet, UiBuilder.Ink, () => _dialog?.Manage());
        _accept = UiBuilder.Button(w, _main, "Accept", "Accept all", new Vector2(340, -150), size, UiBuilder.Accent, Color.White, () => _dialog?.Accept());

        _manage = w.CreateObject("Manage", card.Transform);
        _manage.AddComponent<RectTransform>().Stretch();
        _switchLabel = UiBuilder.Label(w, _manage, "Switch", "", 34, TextAlignment.MiddleLeft, r => r.Place(new Vector2(0.5f, 1f), new Vector2(-160, -250), new Vector2(600, 80), new Vector2(0.5f, 1f)));
        _toggle = UiBuilder.Button(w, _manage, "Toggle", "Change", new Vector2(330, -250), new Vector2(220, 80), UiBuilder.Quiet, UiBuilder.Ink, () =>
        {
            if (_dialog is { IsAnswered: false } d) d.PersonalisedAds = !d.PersonalisedAds;
        });
        // Escape (the pad's B) goes back to the question, as on every other page of the game.
        UiBuilder.Button(w, _manage, "Back", "Back", new Vector2(-200, -120), size, UiBuilder.Quiet, UiBuilder.Ink, () => _dialog?.Back()).clickOnCancel = true;
        UiBuilder.Button(w, _manage, "Save", "Save choices", new Vector2(200, -120), size, UiBuilder.Accent, Color.White, () => _dialog?.Save());
        // Its buttons click as the game's own do.
        var click = w.Assets.Resolve<AudioClip>(UiBuilder.ClickSound);
        foreach (var button in _root.GetComponentsInChildren<Button>(includeInactive: true)) button.clickSound = click;
        OnInput(w);
    }

    private void Close()
    {
        if (_root is { IsDestroyed: false }) _world.Destroy(_root);
        _root = _main = _manage = null;
        _switchLabel = null;
        _accept = _manageOptions = _toggle = null;
        _pageShown = null;
        _dialog = null;
    }
}

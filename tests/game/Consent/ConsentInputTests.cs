using BuildSite.Game.Consent;
using BuildSite.Game.State;
using BuildSite.Game.Tests.Startup;
using BuildSite.Platform;
using BuildSite.Sandbox.Device;

namespace BuildSite.Game.Tests.Consent;

/// <summary>A first run answered through the input layer alone: the terms, the game's consent screen and the consent form.</summary>
public sealed class ConsentInputTests
{
    public enum Device { Mouse, Keyboard, Pad }

    private static void Press(StartupWorld game, Device device, Button button)
    {
        var input = game.Runner.Input;
        if (device == Device.Mouse)
        {
            var at = button.ScreenRect.Center;
            input.Click(at.X, at.Y);
            game.Frames(2);
        }
        else
        {
            for (var i = 0; i < 12 && !button.IsFocused; i++)
            {
                // The pad's d-pad goes the way the button lies from the focus.
                var focused = game.World.GetSystem<UiSystem>()!.Focused;
                var pad = focused is not null && button.ScreenRect.Center.X < focused.ScreenRect.Center.X ? GamepadButton.DpadLeft : GamepadButton.DpadRight;
                if (device == Device.Keyboard) input.Tap(Key.Tab);
                else input.SetButton(pad, true);
                game.Frames(1);
                input.SetButton(pad, false);
                game.Frames(1);
            }
            Assert.True(button.IsFocused, $"{button.Name} can't be reached with the {device}");
            if (device == Device.Keyboard) input.Tap(Key.Enter);
            else input.SetButton(GamepadButton.South, true);
            game.Frames(1);
            input.SetButton(GamepadButton.South, false);
            game.Frames(1);
        }
        game.Seconds(0.5);   // panels close on a short tween
    }

    /// <summary>A first run in a region that asks, through the terms and the game's consent screen to the consent form.</summary>
    private static StartupWorld ToTheConsentForm(Device device)
    {
        var game = new StartupWorld(servicesJson: """{ "consent": { "region": "inside" } }""", headless: false).StartGame();
        try
        {
            game.Seconds(0.5);
            Press(game, device, game.Find<Button>("UI/TermsPanel/Accept"));
            Assert.Equal(1, game.Prefs.GetInt(PreferenceKeys.TermsShown));
            Press(game, device, game.Find<Button>("UI/CmpPanel/ConcentScreen/Yes"));
            Assert.Equal(1, game.Prefs.GetInt(PreferenceKeys.Concent));
            Assert.True(game.RunUntil(() => game.Services.Consent.OpenDialog is not null, 3));
            game.Frames(2);
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    [Theory]
    [InlineData(Device.Mouse)]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Pad)]
    public void A_first_run_is_answered_with_the_mouse_the_keyboard_or_the_pad_alone(Device device)
    {
        using var game = ToTheConsentForm(device);
        var accept = game.World.FindObjectsOfType<Button>()
            .Single(b => b.Object.GetComponentInChildren<Text>() is { text: "Accept all" } && b.Object.ActiveInHierarchy);
        Press(game, device, accept);

        Assert.True(game.RunUntil(() => game.Find<SplashConcentManager>("UI/CmpPanel").ServicesStarted, 3));
        Assert.Equal(ConsentStatus.Obtained, game.Services.Consent.ConsentStatus);
    }

    [Fact]
    public void The_accept_and_yes_buttons_have_the_focus_so_Enter_alone_answers_both()
    {
        using var game = new StartupWorld(servicesJson: """{ "consent": { "region": "outside" } }""").StartGame();
        game.Seconds(0.5);
        game.Runner.Input.Tap(Key.Enter);
        game.Seconds(0.5);
        Assert.Equal(1, game.Prefs.GetInt(PreferenceKeys.TermsShown));
        game.Runner.Input.Tap(Key.Enter);
        game.Seconds(0.5);
        Assert.Equal(1, game.Prefs.GetInt(PreferenceKeys.Concent));
        Assert.True(game.RunUntil(() => game.Find<SplashConcentManager>("UI/CmpPanel").ServicesStarted, 3));
    }

    /// <summary>The consent form's manage page goes back to the question with Escape or the pad's B, as every panel of the game does.</summary>
    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Pad)]
    public void Escape_or_the_pads_B_goes_back_from_the_consent_forms_manage_page(Device device)
    {
        using var game = ToTheConsentForm(device);
        Button Named(string text) => game.World.FindObjectsOfType<Button>()
            .Single(b => b.Object.GetComponentInChildren<Text>() is { } t && t.text == text && b.Object.ActiveInHierarchy);
        Press(game, device, Named("Manage options"));
        Assert.True(Named("Save choices").IsActiveAndEnabled);

        if (device == Device.Keyboard) game.Runner.Input.Tap(Key.Escape);
        else game.Runner.Input.SetButton(GamepadButton.East, true);
        game.Frames(1);
        game.Runner.Input.SetButton(GamepadButton.East, false);
        game.Frames(2);

        Assert.True(Named("Accept all").IsActiveAndEnabled, "the question did not come back");
        Assert.NotNull(game.Services.Consent.OpenDialog); // back is no answer
    }

    /// <summary>
    /// However the form was reached, its question comes up with "Accept all" focused, so Enter or the pad's A answers it
    /// at once; the manage page focuses its switch, and back on the question the focus is on "Manage options" again.
    /// </summary>
    [Theory]
    [InlineData(Device.Mouse)]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Pad)]
    public void The_consent_forms_pages_come_up_with_a_button_focused(Device device)
    {
        using var game = ToTheConsentForm(device);
        var ui = game.World.GetSystem<UiSystem>()!;
        string? Focused() => ui.Focused?.Object.GetComponentInChildren<Text>()?.text;
        Button Named(string text) => game.World.FindObjectsOfType<Button>()
            .Single(b => b.Object.GetComponentInChildren<Text>() is { } t && t.text == text && b.Object.ActiveInHierarchy);
        Assert.Equal("Accept all", Focused());

        Press(game, device, Named("Manage options"));
        Assert.Equal("Change", Focused());
        game.Runner.Input.Tap(Key.Escape);
        game.Frames(2);
        Assert.Equal("Manage options", Focused());

        game.Runner.Input.SetButton(GamepadButton.DpadRight, true); // to "Accept all", and A answers
        game.Frames(1);
        game.Runner.Input.SetButton(GamepadButton.DpadRight, false);
        game.Frames(1);
        game.Runner.Input.SetButton(GamepadButton.South, true);
        game.Frames(1);
        game.Runner.Input.SetButton(GamepadButton.South, false);
        game.Frames(1);
        Assert.True(game.RunUntil(() => game.Find<SplashConcentManager>("UI/CmpPanel").ServicesStarted, 3));
        Assert.Equal(ConsentStatus.Obtained, game.Services.Consent.ConsentStatus);
    }

    /// <summary>The focus ring is edged in dark on the consent form's light card, where the yellow alone hardly shows, and stays plain yellow on the terms' dark card.</summary>
    [Fact]
    public void The_focus_ring_is_edged_on_the_consent_forms_light_card_only()
    {
        using var game = ToTheConsentForm(Device.Keyboard);
        var ui = game.World.GetSystem<UiSystem>()!;
        var backdrop = ui.FocusBackdrop(ui.Focused!);
        Assert.True(Color.Contrast(backdrop, UiBuilder.Card) < 1.05, $"the ring's backdrop is {backdrop}, not the card");
        Assert.True(FocusRing.NeedsEdge(backdrop));
        Assert.True(Color.Contrast(FocusRing.Edge, backdrop) >= FocusRing.LeastContrast);

        using var first = new StartupWorld(servicesJson: """{ "consent": { "region": "outside" } }""").StartGame();
        first.Seconds(0.5);
        var terms = first.World.GetSystem<UiSystem>()!;
        Assert.Equal("Accept", terms.Focused?.Object.Name);
        Assert.False(FocusRing.NeedsEdge(terms.FocusBackdrop(terms.Focused!)));
    }

    [Fact]
    public void The_consent_forms_buttons_click_like_the_games_own()
    {
        using var game = ToTheConsentForm(Device.Keyboard);
        var form = game.World.FindObjectsOfType<Button>(includeInactive: true).Where(b => b.Object.Path.StartsWith("SandboxConsentDialog/", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(form);
        Assert.All(form, b => Assert.NotNull(b.clickSound));
    }

    /// <summary>The terms' links are reached with the keys or the pad too: the text takes the focus, left and right choose a link, Enter (A) opens it.</summary>
    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Pad)]
    public void The_terms_links_open_from_the_keys_or_the_pad(Device device)
    {
        using var game = new StartupWorld(servicesJson: """{ "consent": { "region": "outside" } }""", headless: false).StartGame();
        game.Seconds(0.5);
        var launcher = (LoggingUrlLauncher)game.Services.Device.Launcher;
        var links = game.Find<TextLinks>("UI/TermsPanel/Body");
        var input = game.Runner.Input;
        void Push(Key key, GamepadButton button)
        {
            if (device == Device.Keyboard) input.Tap(key);
            else input.SetButton(button, true);
            game.Frames(1);
            input.SetButton(button, false);
            game.Frames(1);
        }

        for (var i = 0; i < 12 && !links.IsFocused; i++) Push(Key.Up, GamepadButton.DpadUp);
        Assert.True(links.IsFocused, $"the terms' text can't be reached with the {device}");
        Assert.Equal("terms", links.Chosen);
        Push(Key.Enter, GamepadButton.South);
        Push(Key.Right, GamepadButton.DpadRight);
        Assert.Equal("privacy", links.Chosen);
        Push(Key.Enter, GamepadButton.South);

        Assert.Equal(["https://buildsite-studio.github.io/terms-of-use/", GameConstants.POLICY_LINK], launcher.Opened.Select(u => u.AbsoluteUri));
        Assert.True(links.IsFocused); // a link opened leaves the terms where they were
        Assert.Equal(0, game.Prefs.GetInt(PreferenceKeys.TermsShown));
    }
}

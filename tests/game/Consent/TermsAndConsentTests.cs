using BuildSite.Game.AdsCore;
using BuildSite.Game.Consent;
using BuildSite.Game.Remote;
using BuildSite.Game.State;
using BuildSite.Game.Tests.Startup;
using BuildSite.Platform;
using BuildSite.Sandbox.Device;

namespace BuildSite.Game.Tests.Consent;

public sealed class TermsAndConsentTests
{
    private const string Outside = """{ "consent": { "region": "outside" } }""";

    private static bool Active(StartupWorld game, string path) => game.World.Find(path) is { ActiveInHierarchy: true };

    private static void Tap(StartupWorld game, string button)
    {
        game.Find<Button>(button).Click();
        game.Frames(30);
    }

    [Fact]
    public void The_terms_are_asked_once_and_every_later_launch_still_runs_the_consent_step_and_starts_the_services()
    {
        using var first = new StartupWorld(servicesJson: Outside).StartGame();
        first.Frames(30);
        Assert.True(Active(first, "UI/TermsPanel"));
        Assert.False(Active(first, "UI/CmpPanel"));

        Tap(first, "UI/TermsPanel/Accept");
        Assert.Equal(1, first.Prefs.GetInt(PreferenceKeys.TermsShown));
        Assert.False(Active(first, "UI/TermsPanel"));
        Assert.True(Active(first, "UI/CmpPanel/ConcentScreen"));
        Tap(first, "UI/CmpPanel/ConcentScreen/Yes");
        Assert.True(first.RunUntil(() => first.Find<SplashConcentManager>("UI/CmpPanel").ServicesStarted, 5));

        using var second = first.Restart(servicesJson: Outside).StartGame();
        second.Frames(2);
        Assert.False(Active(second, "UI/TermsPanel"));
        Assert.False(Active(second, "UI/CmpPanel/ConcentScreen"));   // answered in the first run
        Assert.True(second.RunUntil(() => second.Find<SplashConcentManager>("UI/CmpPanel").ServicesStarted, 5));
        // Through the consent step (the ads SDK started, the consent information updated), not straight to the services.
        Assert.True(second.LinesContaining("Calling ConsentInformation.Update") > 0);
        Assert.True(second.LinesContaining("MobileAds initialized, now starting consent flow") > 0);
        second.Seconds(3.5);
        Assert.True(MediationSettings.is_FirebaseAvailable);
        Assert.True(second.Services.AppsFlyer.IsSDKInitialized());
        Assert.True(SplashSceneSwitch.Of(second.World).Claimed);
    }

    [Fact]
    public void Accept_terms_from_the_command_line_is_kept_like_a_tap()
    {
        using var first = new StartupWorld(servicesJson: Outside, acceptTerms: true).StartGame();
        first.Frames(30);
        Assert.Equal(1, first.Prefs.GetInt(PreferenceKeys.TermsShown));
        Assert.Equal(1, first.Prefs.GetInt(PreferenceKeys.Concent));
        Assert.True(first.RunUntil(() => first.Find<SplashConcentManager>("UI/CmpPanel").ServicesStarted, 5));

        using var second = first.Restart(servicesJson: Outside).StartGame();
        second.Frames(2);
        Assert.False(Active(second, "UI/TermsPanel"));
        Assert.True(second.RunUntil(() => second.Find<SplashConcentManager>("UI/CmpPanel").ServicesStarted, 5));
    }

    public enum Answer { None, Accept, Reject }

    [Theory]
    [InlineData("inside", false, false, false, Answer.Accept, true, true)]
    [InlineData("inside", false, false, false, Answer.Reject, true, true)]
    [InlineData("outside", false, false, false, Answer.None, false, true)]
    [InlineData("inside", true, false, false, Answer.None, false, true)]   // offline: the update fails
    [InlineData("inside", false, true, false, Answer.None, false, true)]   // the form can't load
    [InlineData("inside", false, false, true, Answer.None, false, false)]  // headless: no one to answer
    public void Every_consent_outcome_starts_the_services_once(string region, bool networkFailure, bool formFailure, bool headless,
        Answer answer, bool formShown, bool personalisedAds)
    {
        var settings = $$"""{ "consent": { "region": "{{region}}", "networkFailure": {{(networkFailure ? "true" : "false")}}, "formLoadFailure": {{(formFailure ? "true" : "false")}} } }""";
        using var game = new StartupWorld(servicesJson: settings, acceptTerms: true, headless: headless).StartGame();
        var consent = game.Services.Consent;
        var shown = false;
        game.RunUntil(() => (shown = consent.OpenDialog is not null) || game.Find<SplashConcentManager>("UI/CmpPanel").ServicesStarted, 5);
        Assert.Equal(formShown, shown);
        if (shown)
        {
            Assert.False(game.Find<SplashConcentManager>("UI/CmpPanel").ServicesStarted);   // it waits for the answer
            if (answer == Answer.Accept) consent.OpenDialog!.Accept(); else consent.OpenDialog!.Reject();
        }
        Assert.True(game.RunUntil(() => game.Find<SplashConcentManager>("UI/CmpPanel").ServicesStarted, 5));
        Assert.True(game.RunUntil(() => game.Remote!.Fetches >= 1, 5));
        game.Seconds(1);

        Assert.Equal(personalisedAds, MediationSettings.userConsent);
        Assert.InRange(game.Remote!.Fetches, 1, 2);   // the remote-config clients, each at most once
        Assert.True(game.World.Find("UI/CmpPanel/Starting")!.ActiveInHierarchy);
    }

    /// <summary>The sandbox's consent, with an answer after which no ads may be requested (as the form allows on a phone).</summary>
    private sealed class NoAdsAfterTheForm(IUserConsent real) : IUserConsent
    {
        public void Update(ConsentRequestParameters request, Action<FormError?> onConsentInfoUpdated) => real.Update(request, onConsentInfoUpdated);
        public void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed) => real.LoadAndShowConsentFormIfRequired(onDismissed);
        public bool CanRequestAds() => false;
        public bool IsConsentFormAvailable() => real.IsConsentFormAvailable();
        public void LoadConsentForm(Action<IConsentForm?, FormError?> onLoaded) => real.LoadConsentForm(onLoaded);
        public ConsentStatus ConsentStatus => real.ConsentStatus;
        public void Reset() => real.Reset();
    }

    [Fact]
    public void An_answer_after_which_ads_may_not_be_requested_goes_on_with_non_personalised_requests()
    {
        using var game = new StartupWorld(servicesJson: """{ "consent": { "region": "inside" } }""", acceptTerms: true, headless: false);
        game.World.ReplaceService<IUserConsent>(new NoAdsAfterTheForm(game.Services.Consent));
        game.StartGame();
        Assert.True(game.RunUntil(() => game.Services.Consent.OpenDialog is not null, 5));
        game.Services.Consent.OpenDialog!.Accept();

        Assert.True(game.RunUntil(() => game.Find<SplashConcentManager>("UI/CmpPanel").ServicesStarted, 5));
        Assert.False(MediationSettings.userConsent);
        Assert.True(game.LinesContaining("only non-personalised ads are requested") > 0);
    }

    [Fact]
    public void A_tapped_link_of_the_terms_opens_its_address_and_an_unknown_one_opens_nothing()
    {
        using var game = new StartupWorld(servicesJson: Outside).StartGame();
        game.Frames(30);
        var launcher = (LoggingUrlLauncher)game.Services.Device.Launcher;
        var text = game.Find<RichText>("UI/TermsPanel/Body");
        Assert.Equal(["terms", "privacy"], text.LinkNames);
        Assert.Contains("Click a link", text.text); // a desktop window is clicked, not tapped

        text.onLinkClick.Invoke("privacy");
        text.onLinkClick.Invoke("Privacy");
        text.onLinkClick.Invoke("elsewhere");

        var opened = Assert.Single(launcher.Opened);
        Assert.Equal(GameConstants.POLICY_LINK, opened.AbsoluteUri);
        Assert.Equal(1, game.LinesContaining("Click on the elsewhere"));
    }

    [Fact]
    public void The_privacy_buttons_open_the_policy()
    {
        using var game = new StartupWorld(servicesJson: Outside).StartGame();
        game.Frames(30);
        var launcher = (LoggingUrlLauncher)game.Services.Device.Launcher;
        Tap(game, "UI/TermsPanel/Policy");
        Tap(game, "UI/TermsPanel/Accept");
        Tap(game, "UI/CmpPanel/ConcentScreen/Policy");
        Assert.Equal([GameConstants.POLICY_LINK, GameConstants.POLICY_LINK], launcher.Opened.Select(u => u.AbsoluteUri));
    }
}

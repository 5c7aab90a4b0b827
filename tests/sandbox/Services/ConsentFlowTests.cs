using BuildSite.Platform;
using BuildSite.Sandbox.Consent;

namespace BuildSite.Sandbox.Tests.Services;

/// <summary>The consent service: region and failures from the settings, the form as a dialog, the answer kept across runs.</summary>
public sealed class ConsentFlowTests
{
    private readonly string _root = ServiceRig.NewRoot();

    private ServiceRig Rig(string region = "inside", bool offline = false, bool formFails = false) =>
        new(_root, $$"""{ "consent": { "region": "{{region}}", "networkFailure": {{Json(offline)}}, "formLoadFailure": {{Json(formFails)}}, "latencySeconds": 0.3 } }""");

    private static string Json(bool value) => value ? "true" : "false";

    private static FormError? Update(ServiceRig rig)
    {
        var consent = rig.World.RequireService<IUserConsent>();
        FormError? error = null;
        var done = false;
        consent.Update(new ConsentRequestParameters(), e => { error = e; done = true; });
        Assert.False(done); // answers come in a later frame, on the main thread
        Assert.True(rig.RunUntil(() => done));
        return error;
    }

    [Theory]
    [InlineData("accept", ConsentChoice.AcceptedAll, true)]
    [InlineData("reject", ConsentChoice.RejectedAll, false)]
    [InlineData("manage", ConsentChoice.Custom, false)]
    public void The_answer_on_the_form_is_kept_for_the_next_run(string button, ConsentChoice choice, bool personalised)
    {
        using (var first = Rig())
        {
            var consent = first.World.RequireService<IUserConsent>();
            Assert.Null(Update(first));
            Assert.Equal(ConsentStatus.Required, consent.ConsentStatus);
            Assert.False(consent.CanRequestAds());
            Assert.True(consent.IsConsentFormAvailable());

            var dismissed = false;
            FormError? error = new(0, "not called");
            consent.LoadAndShowConsentFormIfRequired(e => { error = e; dismissed = true; });
            var sandbox = first.Services.Consent;
            Assert.True(first.RunUntil(() => sandbox.OpenDialog is not null));
            var dialog = sandbox.OpenDialog!;
            if (button == "accept") dialog.Accept();
            else if (button == "reject") dialog.Reject();
            else
            {
                dialog.Manage();
                Assert.Equal(ConsentDialogPage.Manage, dialog.Page);
                dialog.PersonalisedAds = false;
                dialog.Save();
            }
            Assert.True(dismissed);
            Assert.Null(error);
            Assert.Equal(ConsentStatus.Obtained, consent.ConsentStatus);
            Assert.True(consent.CanRequestAds());
        }

        using var second = Rig();
        var again = second.World.RequireService<IUserConsent>();
        Assert.Null(Update(second));
        Assert.Equal(ConsentStatus.Obtained, again.ConsentStatus);
        Assert.Equal((choice, personalised), (second.Services.Consent.Choice, second.Services.Consent.PersonalisedAdsAllowed));
        var answered = false;
        again.LoadAndShowConsentFormIfRequired(e => { Assert.Null(e); answered = true; });
        Assert.True(second.RunUntil(() => answered));
        Assert.Null(second.Services.Consent.OpenDialog);
    }

    [Theory]
    [InlineData("{ \"Choice\": \"AcceptedAll\", ")]
    [InlineData("{ \"Choice\": \"AcceptedAll\", \"PersonalisedAds\": \"yes\", \"AnsweredUtc\": \"2026-01-02T03:04:05.0000000Z\" }")]
    [InlineData("{ \"Choice\": \"AcceptedAll\", \"PersonalisedAds\": true, \"AnsweredUtc\": \"yesterday\" }")]
    public void A_damaged_answer_file_is_set_aside_and_the_user_asked_again(string text)
    {
        var file = Path.Combine(AppPaths.Under(_root).Ensure().DataFolder, SandboxConsent.FileName);
        File.WriteAllText(file, text);
        using var rig = Rig();
        var consent = rig.World.RequireService<IUserConsent>();
        Assert.Null(Update(rig));
        Assert.Equal(ConsentStatus.Required, consent.ConsentStatus);
        Assert.False(rig.Services.Consent.PersonalisedAdsAllowed);
        Assert.Contains(Directory.GetFiles(Path.GetDirectoryName(file)!), f => f.Contains(SandboxConsent.FileName + ".damaged-"));
    }

    [Fact]
    public void Outside_the_region_no_form_is_needed_or_available()
    {
        using var rig = Rig("outside");
        var consent = rig.World.RequireService<IUserConsent>();
        Assert.Null(Update(rig));
        Assert.Equal(ConsentStatus.NotRequired, consent.ConsentStatus);
        Assert.True(consent.CanRequestAds());
        Assert.False(consent.IsConsentFormAvailable());
        FormError? error = null;
        consent.LoadConsentForm((form, e) => { Assert.Null(form); error = e; });
        Assert.True(rig.RunUntil(() => error is not null));
    }

    [Fact]
    public void An_offline_update_reports_the_error_and_leaves_ads_unasked()
    {
        using var rig = Rig(offline: true);
        var consent = rig.World.RequireService<IUserConsent>();
        var error = Update(rig);
        Assert.Equal(FormError.Network, error!.ErrorCode);
        Assert.Equal(ConsentStatus.Unknown, consent.ConsentStatus);
        Assert.False(consent.CanRequestAds());
    }

    [Fact]
    public void A_form_that_cannot_load_reports_the_error_and_the_user_stays_unasked()
    {
        using var rig = Rig(formFails: true);
        var consent = rig.World.RequireService<IUserConsent>();
        Assert.Null(Update(rig));
        FormError? error = null;
        consent.LoadAndShowConsentFormIfRequired(e => error = e ?? new FormError(-1, "dismissed without an error"));
        Assert.True(rig.RunUntil(() => error is not null));
        Assert.Equal(FormError.Network, error!.ErrorCode);
        Assert.Null(rig.Services.Consent.OpenDialog);
        Assert.Equal(ConsentStatus.Required, consent.ConsentStatus);
        Assert.False(consent.CanRequestAds());
    }

    [Fact]
    public void A_loaded_form_shows_once()
    {
        using var rig = Rig();
        var consent = rig.World.RequireService<IUserConsent>();
        Update(rig);
        IConsentForm? form = null;
        consent.LoadConsentForm((f, _) => form = f);
        Assert.True(rig.RunUntil(() => form is not null));
        form!.Show(_ => { });
        rig.Services.Consent.OpenDialog!.Accept();

        FormError? second = null;
        form.Show(e => second = e);
        Assert.True(rig.RunUntil(() => second is not null));
        Assert.Equal(FormError.InvalidOperation, second!.ErrorCode);
    }
}

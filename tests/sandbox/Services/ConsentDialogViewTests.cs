using BuildSite.Platform;
using BuildSite.Sandbox.Consent;

namespace BuildSite.Sandbox.Tests.Services;

/// <summary>The consent form's in-game dialog: its buttons answer the form, its pages switch.</summary>
public sealed class ConsentDialogViewTests
{
    private readonly ServiceRig _rig = new(ServiceRig.NewRoot(), """{ "consent": { "region": "unknown", "latencySeconds": 0.2 } }""");

    private Button ButtonNamed(string name) =>
        _rig.World.FindObjectsOfType<Button>(includeInactive: true).Single(b => b.Object.Name == name && b.Object.Path.Contains("SandboxConsentDialog"));

    private bool Open(Action<FormError?> onDismissed)
    {
        var consent = _rig.World.RequireService<IUserConsent>();
        var updated = false;
        consent.Update(new ConsentRequestParameters(), _ => updated = true);
        Assert.True(_rig.RunUntil(() => updated));
        Assert.Equal(ConsentStatus.Required, consent.ConsentStatus); // an unknown region is asked too
        consent.LoadAndShowConsentFormIfRequired(onDismissed);
        return _rig.RunUntil(() => _rig.World.FindObjectsOfType<Canvas>().Any(c => c.Object.Name == "SandboxConsentDialog"));
    }

    [Fact]
    public void The_accept_button_answers_the_form_and_the_dialog_goes()
    {
        var dismissed = false;
        Assert.True(Open(e => { Assert.Null(e); dismissed = true; }));
        var canvas = _rig.World.FindObjectsOfType<Canvas>().Single(c => c.Object.Name == "SandboxConsentDialog");
        Assert.True(canvas.blocksInput);

        ButtonNamed("Accept").Click();
        Assert.True(dismissed);
        _rig.Frames(2);
        Assert.DoesNotContain(_rig.World.FindObjectsOfType<Canvas>(includeInactive: true), c => c.Object.Name == "SandboxConsentDialog");
        Assert.Equal(ConsentChoice.AcceptedAll, _rig.Services.Consent.Choice);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_manage_page_starts_with_every_purpose_off_and_saves_its_switch(int toggles, bool personalised)
    {
        Assert.True(Open(_ => { }));
        ButtonNamed("Save").Click(); // on the main page the manage buttons are hidden and do nothing
        Assert.NotEqual(ConsentStatus.Obtained, _rig.World.RequireService<IUserConsent>().ConsentStatus);

        ButtonNamed("Manage").Click();
        _rig.Frames(1);
        Assert.False(ButtonNamed("Accept").IsActiveAndEnabled);
        var label = _rig.World.FindObjectsOfType<Text>().Single(t => t.Object.Name == "Switch");
        Assert.Equal("Personalised ads: off", label.text); // never pre-ticked
        for (var i = 0; i < toggles; i++)
        {
            ButtonNamed("Toggle").Click();
            _rig.Frames(1);
        }
        Assert.Equal(personalised ? "Personalised ads: on" : "Personalised ads: off", label.text);
        ButtonNamed("Save").Click();

        Assert.Equal((ConsentChoice.Custom, personalised), (_rig.Services.Consent.Choice, _rig.Services.Consent.PersonalisedAdsAllowed));
    }
}

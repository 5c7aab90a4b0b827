using BuildSite.Game.Sound;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Consent;

/// <summary>
/// The terms of use, asked once per installation. Once they are accepted (now or in an earlier run) the
/// consent step is shown; it runs on every launch and starts the services, whose remote-config client alone
/// moves the app on to "Splash". With <c>--accept-terms</c> the terms are accepted as a tap would accept them.
/// </summary>
public sealed class EnableCmp : Component
{
    /// <summary>The terms of use with an accept button.</summary>
    public SceneObject? TermsPanel;
    /// <summary>Shown once the terms are accepted; holds the consent step.</summary>
    public SceneObject? CmpPanel;

    protected override void OnFirstFrame()
    {
        if (Prefs.GetInt(PreferenceKeys.TermsShown, 0) != 0)
        {
            TermsPanel?.SetActive(false);
            PanelTween.Show(CmpPanel);
            return;
        }
        CmpPanel?.SetActive(false);
        PanelTween.Show(TermsPanel);
        if (World.GetService<LaunchOptions>() is { AcceptTerms: true })
        {
            Log.Info("terms: accepted from the command line (--accept-terms)");
            onClickYEs();
        }
    }

    public void onClickYEs()
    {
        if (Prefs.GetInt(PreferenceKeys.TermsShown, 0) != 0 && CmpPanel is { ActiveSelf: true }) return;
        SoundManager.Live?.ButtonClick();
        Prefs.SetInt(PreferenceKeys.TermsShown, 1);
        // Kept at once: a player who accepted is never asked again, even if the game stops before the next save.
        Prefs.Save();
        PanelTween.Show(CmpPanel);
        PanelTween.Hide(TermsPanel);
    }

    public void PrivacyPolicyOpen_()
    {
        SoundManager.Live?.ButtonClick();
        World.GetService<IDevice>()?.OpenURL(GameConstants.POLICY_LINK);
    }
}

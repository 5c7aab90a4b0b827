using BuildSite.Platform;

namespace BuildSite.Game.CrossPromo;

/// <summary>
/// The promotion pop-up of the gameplay screen: after "TimeToshow" seconds the card opens, stays
/// "ShowingTime" seconds, closes and stays away "outTime" seconds, and so on while the screen is up.
/// </summary>
public sealed class CpInGameplay : Component
{
    /// <summary>The pop-up card.</summary>
    public SceneObject? cpObject;

    /// <summary>The card's open and close: open while "in" is set, closing when it is cleared.</summary>
    public PanelTween? anim;

    protected override void OnActivated()
    {
        StopAllRoutines();
        StartRoutine(PopUp());
    }

    private IEnumerator<Wait> PopUp()
    {
        var manager = InGameCP_Manager.instance;
        if (manager is null || manager.ListFormFirebase.Count == 0 || !manager.CpRemoteData.CanShowGpCp)
        {
            Object.SetActive(false);
            yield break;
        }
        cpObject?.SetActive(false);
        yield return Wait.Seconds(manager.CpRemoteData.TimeToshow);
        while (true)
        {
            cpObject?.SetActive(true);
            SetIn(true);
            yield return Wait.Seconds(Timing().ShowingTime);
            SetIn(false);
            yield return Wait.Seconds(1);
            cpObject?.SetActive(false);
            yield return Wait.Seconds(Timing().outTime);
        }

        // The document of the manager in charge now: a later one may have taken over meanwhile.
        CPRemoteData Timing() => (InGameCP_Manager.instance ?? manager).CpRemoteData;
    }

    private void SetIn(bool value)
    {
        if (anim is null) return;
        if (value) PanelTween.Show(anim.Object);
        else PanelTween.Hide(anim.Object);
    }
}

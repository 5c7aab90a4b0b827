using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Demo;

/// <summary>
/// The behaviour of the widget showcase scene (Demo_Widgets): reports clicks, holds, slider changes and link taps
/// in a status line, drives the bar and the ring from the slider, turns a box while the hold button is held, and toggles the
/// blocking overlay.
/// </summary>
public sealed class DemoWidgets : Component
{
    public Text? status;
    public Image? bar;
    public Image? ring;
    public Button? hold;
    public RichText? terms;
    public SceneObject? overlay;
    public Transform? spinner;

    /// <summary>Degrees per second the spinner turns while the hold button is held.</summary>
    public float spinSpeed = 120f;

    private int _clicks;

    public int Clicks => _clicks;

    protected override void OnFirstFrame()
    {
        terms?.onLinkClick.AddListener(OnLink);
        if (hold is not null)
        {
            hold.onPointerDown.AddListener(() => Say("holding: the box turns"));
            hold.onPointerUp.AddListener(() => Say("let go"));
        }
    }

    protected override void OnFrame()
    {
        if (hold is { IsHeld: true } && spinner is not null) spinner.Rotate(new Vector3(0, spinSpeed * Clock.DeltaTime, 0));
    }

    public void OnPlayClicked()
    {
        _clicks++;
        Say($"Play clicked {_clicks} time{(_clicks == 1 ? "" : "s")}");
    }

    public void OnVolume(float value)
    {
        if (bar is not null) bar.fillAmount = value;
        if (ring is not null) ring.fillAmount = value;
        Say($"volume {value:0.00}");
    }

    public void OnLink(string name) => Say($"link tapped: {name}");

    public void ToggleOverlay()
    {
        if (overlay is null) return;
        var open = overlay.ActiveSelf && overlay.GetComponent<PanelTween>() is not { IsClosing: true };
        if (open) PanelTween.Hide(overlay);
        else PanelTween.Show(overlay);
        Say(open ? "overlay closed" : "overlay up: everything under it is blocked (Escape closes it)");
    }

    private void Say(string line)
    {
        if (status is not null) status.text = line;
    }
}

/*
 * Checks that PanelTween animates a panel open and shut on real time, takes no input while
 * closing, and deactivates the object once shut. Tests get a switched-off panel from Popup, start
 * the tween by SetActive, Open or Show, and then step frames, 20 frames being enough for an
 * animation to finish. An object without a tween is switched directly by Show and Hide.
 */
using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Window.Tests.Ui;

public sealed class PanelTweenTests
{
    /// <summary>A 600×400 panel in the middle of a 1920×1080 canvas, with a button and a label in it, switched off.</summary>
    private static (UiFixture Ui, PanelTween Tween, Button Button, Text Label) Popup()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        // Centred: (1920 - 600) / 2 = 660 and (1080 - 400) / 2 = 340, which puts the middle at
        // 960,540.
        var o = ui.Element(canvas, "Settings", new Vector2(660, 340), new Vector2(600, 400));
        o.AddComponent<Panel>();
        var tween = o.AddComponent<PanelTween>();
        var button = ui.Button(o.GetComponent<Panel>()!, "Ok", 200, 300);
        var label = ui.World.CreateObject("Title", o.Transform).AddComponent<Text>();
        label.fontSize = 40;
        o.SetActive(false);
        ui.Frame();
        return (ui, tween, button, label);
    }

    [Fact]
    public void Switching_the_panel_on_plays_it_open_on_real_time_even_with_the_game_stopped()
    {
        var (ui, tween, button, label) = Popup();
        var opened = 0;
        tween.onOpened.AddListener(() => opened++);
        ui.World.Clock.TimeScale = 0f; // a pause panel opens while the game stands still

        tween.Object.SetActive(true);
        ui.Frame();
        var start = tween.Object.GetComponent<Panel>()!.ScreenRect;
        Assert.InRange(start.Width, 1f, 599f);          // smaller than its resting size
        Assert.InRange(label.GroupAlpha, 0f, 0.99f);
        Assert.Equal(960f, start.Center.X, 1);           // it grows about its centre
        Assert.True(label.PixelSize < label.RestingPixelSize);

        // Frames are 1/60 s, so this is the length of the tween plus two frames to cover rounding
        // down and the end step.
        ui.Frame((int)(tween.duration * 60) + 2);
        Assert.Equal(1f, tween.Progress);
        Assert.Equal(1, opened);
        // Exact comparison: no leftover scale may remain once the tween has finished.
        Assert.Equal(new Rect(660, 340, 600, 400), tween.Object.GetComponent<Panel>()!.ScreenRect);
        Assert.Equal(1f, button.GroupAlpha);
        Assert.Equal(40f, label.PixelSize);
    }

    [Fact]
    public void Closing_takes_no_input_and_switches_the_object_off_at_the_end()
    {
        var (ui, tween, button, _) = Popup();
        var clicks = 0;
        var closed = 0;
        button.onClick.AddListener(() => clicks++);
        tween.onClosed.AddListener(() => closed++);
        // Open is called on an inactive object and has to switch it on itself.
        tween.Open();
        ui.Frame(20);
        ui.Ui.Focus(button);

        tween.Close();
        ui.Frame();
        Assert.True(tween.Object.ActiveSelf);
        Assert.True(tween.IsClosing);
        ui.Click(button);
        ui.Tap(Key.Enter);
        Assert.Equal(0, clicks);
        // Closing also drops the focus given above, so Enter reaches nothing.
        Assert.Null(ui.Ui.Focused);

        ui.Frame(20);
        Assert.False(tween.Object.ActiveSelf);
        Assert.Equal(1, closed);

        PanelTween.Show(tween.Object);           // and it opens again from shut
        ui.Frame();
        Assert.True(tween.IsAnimating);
        Assert.InRange(tween.Progress, 0.01f, 0.5f);
    }

    [Fact]
    public void Show_and_hide_switch_an_object_without_a_tween_at_once()
    {
        var ui = new UiFixture();
        var o = ui.Element(ui.Canvas(), "Plain", Vector2.Zero, new Vector2(100, 100));
        PanelTween.Hide(o);
        // No frame is run here: without a tween the change must be immediate.
        Assert.False(o.ActiveSelf);
        PanelTween.Show(o);
        Assert.True(o.ActiveSelf);
    }

    [Fact]
    public void Cancel_closes_the_topmost_open_panel_that_asks_for_it()
    {
        var (ui, tween, _, _) = Popup();
        tween.closeOnCancel = true;
        PanelTween.Show(tween.Object);
        ui.Frame(20);

        ui.Tap(Key.Escape);
        // Escape starts the same closing animation, so the object goes inactive later and not on
        // the key press.
        Assert.True(tween.IsClosing);
        ui.Frame(20);
        Assert.False(tween.Object.ActiveSelf);
    }
}

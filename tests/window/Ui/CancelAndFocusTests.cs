using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Window.Tests.Ui;

public sealed class CancelAndFocusTests
{
    /// <summary>Pressing the cancel key or the pad's back button for one frame.</summary>
    private static void Cancel(UiFixture ui, bool pad)
    {
        if (pad)
        {
            ui.Input.SetButton(GamepadButton.East, true); ui.Frame();
            ui.Input.SetButton(GamepadButton.East, false); ui.Frame();
        }
        else ui.Tap(Key.Escape);
    }

    /// <summary>A menu with two buttons and a modal dialog (off) holding "Yes" and a "No" that cancels.</summary>
    private static (UiFixture Ui, Button Menu, Button Other, SceneObject Dialog, Button Yes, Button No) Menu()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var menu = ui.Button(canvas, "Exit", 100, 100);
        var other = ui.Button(canvas, "Play", 100, 300);
        var back = ui.Button(canvas, "Back", 100, 500);
        back.clickOnCancel = true;
        var dialog = ui.Element(canvas, "ExitPanel", new Vector2(600, 200), new Vector2(700, 500));
        dialog.AddComponent<Panel>().blocksInput = true;
        var yes = ui.Button(dialog.GetComponent<Panel>()!, "Yes", 50, 300);
        var no = ui.Button(dialog.GetComponent<Panel>()!, "No", 400, 300);
        no.clickOnCancel = true;
        dialog.SetActive(false);
        menu.onClick.AddListener(() => dialog.SetActive(true));
        no.onClick.AddListener(() => dialog.SetActive(false));
        ui.Frame();
        return (ui, menu, other, dialog, yes, no);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancel_clicks_the_topmost_cancel_button_and_never_one_under_a_modal(bool pad)
    {
        var (ui, menu, _, dialog, yes, no) = Menu();
        var backClicks = 0;
        var screenCancels = 0;
        ui.World.Find("Canvas/Back")!.GetComponent<Button>()!.onClick.AddListener(() => backClicks++);
        ui.Ui.onCancel.AddListener(() => screenCancels++);
        var yesClicks = 0;
        yes.onClick.AddListener(() => yesClicks++);

        ui.Click(menu);
        Assert.True(dialog.ActiveSelf);
        Cancel(ui, pad);
        Assert.False(dialog.ActiveSelf); // "No" answered
        Assert.Equal(0, backClicks);     // the menu's own back button was under the modal

        Cancel(ui, pad);
        Assert.Equal(1, backClicks);     // now the menu's back button is the topmost
        Assert.Equal(0, yesClicks);
        Assert.Equal(0, screenCancels);  // a cancel button took each one
    }

    [Fact]
    public void With_no_cancel_target_the_screen_hears_cancel_unless_a_modal_is_up()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        ui.Button(canvas, "Play", 100, 100);
        var modal = ui.Element(canvas, "Modal", new Vector2(0, 0), new Vector2(400, 400));
        modal.AddComponent<Panel>().blocksInput = true;
        modal.SetActive(false);
        var cancels = 0;
        ui.Ui.onCancel.AddListener(() => cancels++);
        ui.Frame();

        ui.Tap(Key.Escape);
        Assert.Equal(1, cancels);

        modal.SetActive(true);
        ui.Frame();
        ui.Tap(Key.Escape);
        Assert.Equal(1, cancels); // a modal without a way out keeps the key from the screen under it
    }

    /// <summary>Opens the dialog on Escape from game code, as a level's pause binding does, before the UI runs.</summary>
    private sealed class OpenOnEscape : Component
    {
        public SceneObject? panel;

        protected internal override void OnFrame()
        {
            if (Object.World.Input.GetKeyDown(Key.Escape) && panel is { ActiveSelf: false }) panel.SetActive(true);
        }
    }

    [Fact]
    public void The_key_that_opens_a_panel_does_not_also_close_it()
    {
        var (ui, _, _, dialog, _, no) = Menu();
        ui.World.CreateObject("Pause").AddComponent<OpenOnEscape>().panel = dialog;
        var noClicks = 0;
        no.onClick.AddListener(() => noClicks++);

        ui.Tap(Key.Escape);
        Assert.True(dialog.ActiveSelf);
        Assert.Equal(0, noClicks);

        ui.Tap(Key.Escape);
        Assert.False(dialog.ActiveSelf);
        Assert.Equal(1, noClicks);
    }

    [Fact]
    public void With_the_keys_in_use_a_modal_takes_the_focus_and_gives_it_back_when_it_closes()
    {
        var (ui, menu, other, dialog, yes, no) = Menu();
        ui.Tap(Key.Tab);
        Assert.Same(menu, ui.Ui.Focused);

        ui.Tap(Key.Enter);                    // opens the dialog
        Assert.True(dialog.ActiveSelf);
        Assert.Same(yes, ui.Ui.Focused);      // focus went into the dialog, not nowhere
        ui.Tap(Key.Right);
        Assert.Same(no, ui.Ui.Focused);
        ui.Tap(Key.Down);                     // nothing below inside the dialog, and the menu is out of reach
        Assert.Same(no, ui.Ui.Focused);
        Assert.False(other.IsFocused);

        ui.Tap(Key.Enter);                    // "No" closes it
        Assert.False(dialog.ActiveSelf);
        Assert.Same(menu, ui.Ui.Focused);     // back on the button that opened it
    }

    [Fact]
    public void After_the_pointer_was_used_a_modal_does_not_grab_the_focus()
    {
        var (ui, menu, _, dialog, _, _) = Menu();
        ui.Click(menu);
        Assert.True(dialog.ActiveSelf);
        Assert.Null(ui.Ui.Focused);
        Assert.False(ui.Ui.IsKeyboardMode);
    }

    [Fact]
    public void Holding_an_arrow_or_the_stick_repeats_after_a_pause()
    {
        var ui = new UiFixture();
        var o = ui.Element(ui.Canvas(), "Volume", new Vector2(100, 100), new Vector2(600, 60));
        var slider = o.AddComponent<Slider>();
        slider.minValue = 0;
        slider.maxValue = 100;
        slider.wholeNumbers = true;
        slider.keyStep = 1;
        ui.Frame();
        ui.Ui.Focus(slider);

        ui.Input.Press(Key.Right);
        ui.Frame(20);                          // a third of a second: one step, no repeat yet
        Assert.Equal(1f, slider.value);
        ui.Frame(30);                          // 0.83 s held: repeating every 0.1 s after 0.45 s
        Assert.InRange(slider.value, 4f, 6f);
        ui.Input.Release(Key.Right);
        ui.Frame(30);
        var afterKeys = slider.value;

        ui.Input.SetAxis(GamepadAxis.LeftX, 0.9f);
        ui.Frame(10);
        Assert.Equal(afterKeys + 1, slider.value);
        ui.Input.SetAxis(GamepadAxis.LeftX, 0.3f); // back inside the dead zone
        ui.Frame(10);
        ui.Input.SetAxis(GamepadAxis.LeftX, -0.9f);
        ui.Frame(2);
        Assert.Equal(afterKeys, slider.value);
    }

    [Fact]
    public void A_modal_on_a_canvas_that_leaves_the_arrows_to_the_game_still_takes_the_keys()
    {
        var (ui, menu, _, dialog, yes, _) = Menu();
        menu.Canvas!.keyboardNavigation = false; // an in-level canvas: the arrows drive
        ui.Tap(Key.Down);
        Assert.Null(ui.Ui.Focused);

        dialog.SetActive(true);                  // the pause panel comes up
        ui.Frame();
        ui.Tap(Key.Down);
        Assert.Same(yes, ui.Ui.Focused);
    }
}

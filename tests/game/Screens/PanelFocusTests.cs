using System.Numerics;
using BuildSite.Game.Screens;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Screens;

/// <summary>A panel that comes up has its first button focused, so Enter (the pad's A) works it without Tab, however the player got there.</summary>
public sealed class PanelFocusTests : IDisposable
{
    private readonly ScreensFixture _f = new();

    public void Dispose() => _f.Dispose();

    private UiSystem Ui => _f.World.RequireService<UiSystem>();

    /// <summary>Something that takes the whole window over the game, as a full-screen ad does, closed by a click on its button.</summary>
    private Button Cover()
    {
        var root = _f.World.CreateObject("Cover");
        root.AddComponent<Canvas>().sortOrder = 100;
        root.GetComponent<Canvas>()!.blocksInput = true;
        var close = _f.World.CreateObject("Close", root.Transform);
        close.AddComponent<RectTransform>().Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 80));
        close.AddComponent<Image>();
        var button = close.AddComponent<Button>();
        button.onClick.AddListener(() => root.SetActive(false));
        return button;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_objective_OK_takes_Enter_when_the_level_is_reached_from_the_menus(bool byKeyboard, bool adOverIt)
    {
        _f.Open("MainMenu");
        void Press(string path)
        {
            if (byKeyboard)
            {
                for (var i = 0; Ui.Focused?.Object.Path != path.TrimStart('/'); i++)
                {
                    Assert.True(i < 50, $"Tab never reached {path}");
                    _f.Tap(Key.Tab);
                }
                _f.Tap(Key.Enter);
            }
            else _f.Click(path);
        }
        Press("/UI/Side/Play");
        _f.RunUntilScene("ModeSelection");
        Press("/UI/MainMode/Play");
        _f.RunUntilScene("LevelSelection");
        if (byKeyboard) _f.Tap(Key.Enter);
        else _f.Click(Ui.Focused!);
        _f.RunUntilScene("GamePLAY");
        var panel = _f.Object("/LevelUI/Panels/ObjectivePanel");
        Assert.True(panel.ActiveSelf);
        if (adOverIt)
        {
            var close = Cover();
            _f.Run.RunFrames(5);
            _f.Click(close);
            _f.Run.RunFrames(3);
        }

        Assert.Equal("OK", Ui.Focused?.Object.Name);
        _f.Tap(Key.Enter);
        _f.Run.RunFrames(20);
        Assert.False(panel.ActiveSelf, "Enter did not close the objective");
    }

    [Fact]
    public void A_panel_covered_after_it_opened_gets_its_focus_back_but_a_focus_inside_it_stays()
    {
        _f.StartLevel(0);
        _f.Tap(Key.Escape);
        _f.Run.RunFrames(20);
        Assert.Equal("Resume", Ui.Focused?.Object.Name);

        _f.Tap(Key.Down);
        Assert.Equal("Restart", Ui.Focused?.Object.Name);
        var close = Cover();
        _f.Run.RunFrames(3);
        _f.Tap(Key.Enter); // the cover's close button, pressed with the keys, leaves the focus where it was
        _f.Run.RunFrames(3);
        Assert.Equal("Restart", Ui.Focused?.Object.Name);

        close = Cover();
        _f.Run.RunFrames(3);
        _f.Click(close); // a click takes the focus; the panel gives it to its first button again
        _f.Run.RunFrames(3);
        Assert.Equal("Resume", Ui.Focused?.Object.Name);
    }

    [Fact]
    public void A_player_who_only_presses_Enter_finds_an_ads_Close_focused_and_the_screen_focused_again_after_it()
    {
        _f.Open("MainMenu");
        _f.Run.RunFrames(3);
        _f.Tap(Key.Enter); // the focused PLAY; no Tab or arrow pressed yet
        _f.RunUntilScene("ModeSelection");
        var play = Ui.Focused;
        Assert.NotNull(play);

        var close = Cover();
        _f.Run.RunFrames(3);
        Assert.Same(close, Ui.Focused);
        _f.Tap(Key.Enter);
        _f.Run.RunFrames(3);
        Assert.Same(play, Ui.Focused);
    }

    [Fact]
    public void Level_selection_gives_the_next_level_the_focus_back_after_an_ad_over_it_is_closed_with_a_click()
    {
        _f.Open("LevelSelection");
        _f.Run.RunFrames(3);
        var next = Ui.Focused;
        Assert.Equal("Level1", next?.Object.Name);

        var close = Cover();
        _f.Run.RunFrames(3);
        _f.Click(close);
        _f.Run.RunFrames(3);
        Assert.Same(next, Ui.Focused);
    }

    /// <summary>
    /// The click that closes a cover takes the focus; the control the screen or panel names has it again in the very
    /// next frame, so an Enter (the pad's A) pressed at once is not lost on a screen with nothing focused.
    /// </summary>
    [Theory]
    [InlineData("level selection", "Level1")]
    [InlineData("pause panel", "Resume")]
    public void Enter_right_after_the_click_that_closed_a_cover_works_the_control_given_the_focus_back(string screen, string focused)
    {
        if (screen == "level selection") _f.Open("LevelSelection");
        else
        {
            _f.StartLevel(0);
            _f.Tap(Key.Escape);
            _f.Run.RunFrames(20);
        }
        Assert.Equal(focused, Ui.Focused?.Object.Name);

        var close = Cover();
        _f.Run.RunFrames(3);
        _f.Click(close);
        _f.Tap(Key.Enter);

        if (screen == "level selection") Assert.True(_f.Object("/Panels/LoadingScreen").ActiveSelf, "Enter did not start the focused level");
        else
        {
            _f.Run.RunFrames(20);
            Assert.False(_f.Object("/LevelUI/Panels/PausePanel").ActiveSelf, "Enter did not resume");
        }
    }

    /// <summary>Two controls named for the focus come out from under one cover together: the one drawn on top gets it, whichever was named first.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_control_drawn_on_top_gets_the_focus_when_a_cover_over_two_goes(bool topNamedFirst)
    {
        _f.Open("ModeSelection");
        Button Make(string name, int sortOrder, float y)
        {
            var canvas = _f.World.CreateObject(name + "Canvas");
            canvas.AddComponent<Canvas>().sortOrder = sortOrder;
            var o = _f.World.CreateObject(name, canvas.Transform);
            o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(200, 60));
            o.AddComponent<Image>();
            return o.AddComponent<Button>();
        }
        var below = Make("Below", 50, -100);
        var top = Make("Top", 60, 100);
        if (topNamedFirst) Ui.FocusAfterCover(top, () => top);
        Ui.FocusAfterCover(below, () => below);
        if (!topNamedFirst) Ui.FocusAfterCover(top, () => top);
        _f.Run.RunFrames(2);

        var close = Cover();
        _f.Run.RunFrames(3);
        _f.Click(close);
        _f.Run.Frame();
        Assert.Same(top, Ui.Focused);
    }

    [Theory]
    [MemberData(nameof(ScreensFixture.Screens), MemberType = typeof(ScreensFixture))]
    public void Every_panel_with_buttons_names_the_one_that_gets_the_focus(string scene)
    {
        _f.Open(scene);
        var missing = new List<string>();
        foreach (var tween in _f.World.FindObjectsOfType<PanelTween>(includeInactive: true))
        {
            var buttons = tween.Object.GetComponentsInChildren<Selectable>(includeInactive: true).Where(s => s.navigable).ToList();
            // A card popping up over play (cross-promotion) sits on a canvas the keys don't reach: Enter works the machine.
            if (buttons.Count == 0 || tween.Object.GetComponentInParent<Canvas>() is { keyboardNavigation: false }) continue;
            if (tween.Object.GetComponent<PanelFocus>() is not { firstSelected: { } first } || !buttons.Contains(first))
                missing.Add(tween.Object.Path);
        }
        Assert.Empty(missing);
    }
}

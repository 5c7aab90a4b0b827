using BuildSite.Game.Level;
using BuildSite.Game.Menus;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Screens;

/// <summary>The menu screens over their real scenes: coin displays, loading bars, panels, links and exit.</summary>
public sealed class MenuTests : IDisposable
{
    private readonly ScreensFixture _f = new();
    private readonly MemoryLogSink _log = new();

    public MenuTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _f.Dispose();
    }

    [Theory]
    [InlineData("MainMenu", "/UI/Coins/Amount")]
    [InlineData("ModeSelection", "/UI/Coins/Amount")]
    [InlineData("LevelSelection", "/UI/Coins/Amount")]
    public void The_coin_display_follows_the_economy_event_and_lets_go_of_it_with_its_screen(string scene, string display)
    {
        _f.Prefs.SetInt("Coins", 70);
        _f.Open(scene);
        Assert.Equal("70", _f.Get<Text>(display).text);

        EconomyManager.instance!.AddCoins(45);
        Assert.Equal("115", _f.Get<Text>(display).text);

        _f.Open("GameOver");
        Assert.Equal(0, EventManager.SubscriberCount);
    }

    [Theory]
    [InlineData(0f, 0f, "0%")]
    [InlineData(0.3f, 0.333f, "33%")]
    [InlineData(0.45f, 0.5f, "50%")]
    [InlineData(0.6f, 0.667f, "67%")]
    [InlineData(0.9f, 1f, "100%")]
    [InlineData(1f, 1f, "100%")]
    public void The_loading_bar_shows_the_load_over_its_first_nine_tenths(float load, float fill, string text)
    {
        _f.Open("MainMenu");
        var bar = _f.Get<Image>("/Panels/LoadingScreen/Bar/Fill");
        var percent = _f.Get<Text>("/Panels/LoadingScreen/Percent");
        MenuLoading.Show(load, bar, percent);
        Assert.Equal(fill, bar.fillAmount, 3);
        Assert.Equal(text, percent.text);
    }

    [Theory]
    [InlineData(0, "0%")]
    [InlineData(1, "12%")] // 12.5 goes to the even neighbour
    [InlineData(2, "25%")]
    [InlineData(3, "38%")] // 37.5 likewise
    [InlineData(5, "62%")]
    [InlineData(6, "75%")]
    [InlineData(7, "100%")]
    [InlineData(9, "100%")]
    public void Mode_selection_shows_the_progress_in_whole_percent(int unlocked, string shown)
    {
        _f.Prefs.SetInt("unlockedLevels", unlocked);
        _f.Open("ModeSelection");
        Assert.Equal(shown, _f.Get<Text>("/UI/MainMode/Progress/Value").text);
    }

    [Fact]
    public void Play_shows_the_load_moving_on_its_bar_up_to_mode_selection()
    {
        _f.Open("MainMenu");
        _f.Click("/UI/Side/Play");
        var bar = _f.Get<Image>("/Panels/LoadingScreen/Bar/Fill");
        var fills = new List<float>();
        Assert.True(_f.Run.RunUntil(() =>
        {
            if (_f.Scene != "MainMenu") return true;
            fills.Add(bar.fillAmount);
            return false;
        }, 60 * 10));
        Assert.Equal("ModeSelection", _f.Scene);
        Assert.Equal(fills.Order(), fills);
        Assert.Contains(fills, v => v > 0 && v < 1);
        Assert.Equal(1, GameConstants.currentLevel);
    }

    [Fact]
    public void Level_selection_opens_the_unlocked_levels_glows_the_highest_and_offers_the_next()
    {
        _f.Prefs.SetInt("unlockedLevels", 2);
        _f.Open("LevelSelection");
        for (var i = 0; i < 8; i++)
        {
            var level = $"/UI/Grid/Level{i + 1}";
            Assert.Equal(i <= 2, _f.Get<Button>(level).interactable);
            Assert.Equal(i > 2, _f.Object(level + "/Lock").ActiveSelf);
            Assert.Equal(i == 2, _f.Object(level + "/glow").ActiveSelf);
            Assert.Equal(i == 3, _f.Object(level + "/RewardButton").ActiveSelf);
        }
        Assert.Equal(2, GameConstants.currentLevel);

        _f.Click("/UI/Grid/Level2");
        _f.RunUntilScene("GamePLAY");
        Assert.Equal(1, Level_Manager.Instance!.ActiveLevel_No);
    }

    [Fact]
    public void Every_main_menu_button_is_reached_with_tab_and_pressed_with_enter()
    {
        _f.Open("MainMenu");
        var ui = _f.World.RequireService<UiSystem>();
        var reached = new HashSet<string>();
        for (var i = 0; i < 12; i++)
        {
            _f.Tap(Key.Tab);
            if (ui.Focused is { } s) reached.Add(s.Object.Name);
        }
        Assert.Superset(new HashSet<string> { "Play", "FreeCoins", "Settings", "MoreApps", "RateUs", "Privacy", "Exit" }, reached);

        while (ui.Focused?.Object.Name != "Settings") _f.Tap(Key.Tab);
        _f.Tap(Key.Enter);
        _f.Run.RunFrames(20);
        Assert.True(_f.Object("/Panels/SettingsPanel").ActiveSelf);
        Assert.Equal("Music", ui.Focused?.Object.Name);
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("pad B")]
    public void Escape_or_pad_B_closes_the_open_panel_and_with_none_open_asks_to_exit(string how)
    {
        _f.Open("MainMenu");
        void Back()
        {
            if (how == "Escape") _f.Tap(Key.Escape);
            else _f.PadTap(GamepadButton.East);
            _f.Run.RunFrames(20);
        }
        _f.Click("/UI/Side/Settings");
        _f.Run.RunFrames(20);
        Back();
        Assert.False(_f.Object("/Panels/SettingsPanel").ActiveSelf);
        Assert.False(_f.Object("/Panels/ExitPanel").ActiveSelf);

        Back();
        Assert.True(_f.Object("/Panels/ExitPanel").ActiveSelf);
        Back(); // no: the panel closes and the exit button rests for three seconds
        Assert.False(_f.Object("/Panels/ExitPanel").ActiveSelf);
        Assert.False(_f.Object("/UI/Side/Exit").ActiveSelf);
        Back();
        Assert.False(_f.Object("/Panels/ExitPanel").ActiveSelf);
        _f.Run.RunSeconds(3.1);
        Assert.True(_f.Object("/UI/Side/Exit").ActiveSelf);
        Assert.False(_f.World.QuitRequested);
    }

    [Fact]
    public void Exit_yes_quits_cleanly()
    {
        _f.Open("MainMenu");
        _f.Click("/UI/Side/Exit");
        _f.Run.RunFrames(20);
        _f.Click("/Panels/ExitPanel/Dialog/Yes");
        Assert.True(_f.World.QuitRequested);
        Assert.Equal(0, _f.World.ExitCode);
    }

    [Theory]
    [InlineData("/UI/Side/Privacy", "privacy-policy")]
    [InlineData("/UI/Side/MoreApps", "/store/apps/developer")]
    [InlineData("/UI/Side/RateUs", "/store/apps/details")]
    public void The_links_open_their_web_address_through_the_device(string button, string part)
    {
        _f.Open("MainMenu");
        _f.Click(button);
        Assert.Contains(_log.Lines, l => l.Message.StartsWith("device: opening https://", StringComparison.Ordinal) && l.Message.Contains(part));
    }

    [Fact]
    public void A_link_that_is_not_a_web_address_is_not_opened()
    {
        var saved = GameConstants.POLICY_LINK;
        try
        {
            GameConstants.POLICY_LINK = "file:///etc/passwd";
            _f.Open("MainMenu");
            _f.Click("/UI/Side/Privacy");
            Assert.DoesNotContain(_log.Lines, l => l.Message.StartsWith("device: opening", StringComparison.Ordinal));
        }
        finally { GameConstants.POLICY_LINK = saved; }
    }

    [Theory]
    [InlineData("ModeSelection", "/UI/FreeCoins", "/Panels/NoRewardPanel")]
    [InlineData("LevelSelection", "/UI/Grid/Level2/RewardButton", "/Panels/NoRewardPanel")]
    public void With_no_video_ready_a_reward_button_says_so_and_pays_nothing(string scene, string button, string panel)
    {
        _f.Open(scene); // the ad networks were never started, so no video is ready
        _f.Click(button);
        _f.Run.RunFrames(20);
        Assert.True(_f.Object(panel).ActiveSelf);
        Assert.Equal(0, _f.Prefs.GetInt("Coins", 0));
        Assert.Equal(0, _f.Prefs.GetInt("unlockedLevels", 0));

        _f.Tap(Key.Enter); // OK has the focus
        _f.Run.RunFrames(20);
        Assert.False(_f.Object(panel).ActiveSelf);
        Assert.Equal(scene, _f.Scene);
    }
}

using BuildSite.Platform;
using BuildSite.Tests;

namespace BuildSite.Game.Tests.Screens;

// The rows are shared out in three parts that run side by side (see ITheoryPart).
public sealed class ScreenEventNameTestsA : ScreenEventNameTests<PartA>;
public sealed class ScreenEventNameTestsB : ScreenEventNameTests<PartB>;
public sealed class ScreenEventNameTestsC : ScreenEventNameTests<PartC>;

/// <summary>
/// The analytics design and progression events each screen sends, by their exact names: the studio's dashboards
/// count them by name, so a name spelt another way would count nothing and no one would see why.
/// </summary>
public abstract class ScreenEventNameTests<TPart> : IDisposable where TPart : ITheoryPart
{
    private readonly ScreensFixture _f = new(testLevels: true);

    protected ScreenEventNameTests() => _f.StartFromSplash();

    public void Dispose() => _f.Dispose();

    private IRecordedEvents GameAnalytics => _f.World.RequireService<RecordedEventSources>().Sources.Single(s => s.ServiceName == "GameAnalytics");

    private static TheoryData<string, string> AllCases() => new()
    {
        { "open MainMenu", "Main_Menu_Screen:Scene_Opened" },
        { "open MainMenu|click /UI/Side/Play", "Main_Menu_Screen:play_BTN:Clicked" },
        { "open MainMenu|click /UI/Side/MoreApps", "Main_Menu_Screen:more_apps_BTN:Clicked" },
        { "open MainMenu|click /UI/Side/Privacy", "Main_Menu_Screen:Privacy_Policy_BTN:Clicked" },
        { "open MainMenu|click /UI/Side/Settings|click /Panels/SettingsPanel/Dialog/Close",
        "Main_Menu_Screen:Settings_BTN:Clicked|Main_Menu_Screen:Settings_Close_BTN:Clicked" },
        { "open MainMenu|click /UI/Side/Exit|click /Panels/ExitPanel/Dialog/No", "Main_Menu_Screen:Exit_BTN:Clicked|Main_Menu_Screen:Exit_No_BTN:Clicked" },
        { "open MainMenu|click /UI/Side/FreeCoins|watch",
        "Main_Menu_Screen:Free_Coin_BTN:Clicked|Main_Menu_Screen:Free_Coin_BTN:Show_Rewarded_Video|Main_Menu_Screen:Free_Coin_BTN:Grant_250_Cash" },
        { "open ModeSelection", "Mode_Selection_Screen:Scene_Opened" },
        { "open ModeSelection|click /UI/MainMode/Play", "Mode_Selection_Screen:Tarvolk_Clicked" },
        { "open ModeSelection|click /UI/MainMode/Unlock|watch", "Mode_Selection_Screen:Tarvolk_Rewarded:Clicked|Mode_Selection_Screen:Tarvolk_Rewarded:Mode_Unlocked" },
        { "open ModeSelection|click /UI/PartyMode/Unlock|watch",
        "Mode_Selection_Screen:Party_Mode_Rewarded:Clicked|Mode_Selection_Screen:Party_Mode_Rewarded:Mode_Unlocked" },
        { "open LevelSelection", "Tarvolk_Level_Selection_Screen:Scene_Opened" },
        { "open LevelSelection|click /UI/Grid/Level1", "Tarvlok_Level_Selection_Screen:Level_1:Clicked" },
        { "open LevelSelection|click /UI/Grid/Level2/RewardButton|watch",
        "Tarvlok_Level_Selection_Screen:Level 0Rewarded_Video_BTN:Clicked|Tarvlok_Level_Selection_Screen:Level0Rewarded_Video_BTN:Show_Rewarded_Video|" +
        "Tarvolk_Level_Selection_Screen:Level1Rewarded_Video_BTN:Level1Unlock_Level" },
        { "level 2", "Start:Tarvolk:Level_2" },
        { "level 2|click /LevelUI/HUD/Pause|click /LevelUI/Panels/PausePanel/Dialog/Home", "Pause_Screen:Level_3_Home_Btn:Clicked" },
        { "level 2|click /LevelUI/HUD/Pause|click /LevelUI/Panels/PausePanel/Dialog/Restart", "Pelmora_Screen:Level_3_Restart_Btn:Clicked" },
        { "level 2|click /LevelUI/HUD/Skip", "Tarvolk_Screen_:2_Skip_Btn:Clicked" },
        { "level 2|click /TestControls/Finish|scene GameOver", "Complete:Tarvolk:Level_3" },
        { "level 2|click /TestControls/Fail|scene GameOver", "Fail:Tarvolk:Level_2" },
    };

    public static IEnumerable<ITheoryDataRow> Cases() => TheoryParts.Of<TPart>(AllCases());

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_screen_sends_its_events_by_their_exact_names(string steps, string expected)
    {
        _f.World.RequireService<IGameAnalytics>().Initialize();
        var before = GameAnalytics.TotalCount;
        foreach (var step in steps.Split('|'))
        {
            var (verb, what) = (step.Split(' ')[0], step[(step.IndexOf(' ') + 1)..]);
            switch (verb)
            {
                case "open": _f.Open(what); break;
                case "level": _f.StartLevel(int.Parse(what, System.Globalization.CultureInfo.InvariantCulture)); break;
                case "click": _f.Click(what); _f.Run.RunFrames(5); break;
                case "watch": _f.WatchAd(true); _f.Run.RunFrames(10); break;
                case "scene": _f.RunUntilScene(what); _f.Run.RunSeconds(1); break;
            }
        }
        var recent = GameAnalytics.Recent;
        var sent = recent.Skip(recent.Count - (int)Math.Min(recent.Count, GameAnalytics.TotalCount - before)).Select(e => e.Name).ToList();
        foreach (var name in expected.Split('|')) Assert.True(sent.Contains(name), $"no \"{name}\" among: {string.Join(" / ", sent)}");
    }
}

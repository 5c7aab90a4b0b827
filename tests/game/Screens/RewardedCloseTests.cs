using BuildSite.Game.Level;
using BuildSite.Game.Menus;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Screens;

/// <summary>
/// Every screen that pays for a rewarded video pays only when the video's close says the reward was earned. The
/// close is what the ads orchestrator hands back; the test plays the network's part and hands it over itself.
/// </summary>
public sealed class RewardedCloseTests : IDisposable
{
    private readonly ScreensFixture _f = new(testLevels: true);

    public void Dispose() => _f.Dispose();

    public static TheoryData<string, bool> Screens()
    {
        var data = new TheoryData<string, bool>();
        foreach (var screen in new[] { "main menu coins", "mode selection coins", "main mode card", "party mode card", "level unlock", "double reward", "level skip" })
        {
            data.Add(screen, true);
            data.Add(screen, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_rewarded_close_pays_only_when_the_reward_was_earned(string screen, bool earned)
    {
        var coins = () => _f.Prefs.GetInt("Coins", 0);
        switch (screen)
        {
            case "main menu coins":
                _f.Open("MainMenu");
                _f.Get<MainMenu>("/Menu").onRewardedAdCloseAction("", earned);
                _f.Run.RunFrames(2);
                Assert.Equal(earned ? 250 : 0, coins());
                Assert.Equal(earned, _f.Object("/Panels/RewardPanel").ActiveSelf);
                break;
            case "mode selection coins":
                _f.Open("ModeSelection");
                _f.Get<ModeSelectionScript>("/Screen").onRewardedAdCloseAction("", earned);
                _f.Run.RunFrames(2);
                Assert.Equal(earned ? 300 : 0, coins());
                Assert.Equal(earned, _f.Object("/Panels/CongratsPanel").ActiveSelf);
                break;
            case "main mode card":
                _f.Open("ModeSelection");
                _f.Get<unlockmode>("/UI/MainMode").reward("", earned);
                Assert.Equal(earned ? 1 : 0, _f.Prefs.GetInt("House", 0));
                Assert.Equal(!earned, _f.Object("/UI/MainMode/Lock").ActiveSelf);
                Assert.Equal(!earned, _f.Object("/UI/MainMode/Unlock").ActiveSelf);
                break;
            case "party mode card":
                _f.Open("ModeSelection");
                _f.Get<unlockmodeparty>("/UI/PartyMode").reward("", earned);
                Assert.Equal(earned ? 1 : 0, _f.Prefs.GetInt("Party", 0));
                Assert.Equal(0, _f.Prefs.GetInt("House", 0));
                Assert.Equal(earned, _f.Get<Button>("/UI/PartyMode/Play").interactable);
                break;
            case "level unlock":
                _f.Open("LevelSelection");
                _f.Get<LevelSelection>("/Screen").onRewardedAdCloseAction("", earned);
                Assert.Equal(earned ? 1 : 0, _f.Prefs.GetInt("unlockedLevels", 0));
                Assert.Equal(earned, _f.Get<Button>("/UI/Grid/Level2").interactable);
                Assert.Equal(!earned, _f.Object("/UI/Grid/Level2/Lock").ActiveSelf);
                Assert.Equal(earned, _f.Object("/UI/Grid/Level2/glow").ActiveSelf);
                break;
            case "double reward":
                _f.StartLevel(2);
                _f.Click(ScreensFixture.FinishButton);
                _f.RunUntilScene("GameOver");
                Assert.Equal(300, coins());
                _f.Get<GameOverController>("/Screen").onRewardedDOubleAdCloseAction("", earned);
                Assert.Equal(earned ? 600 : 300, coins());
                Assert.Equal(earned ? "600" : "300", _f.Get<Text>("/UI/CompletePanel/Dialog/Score").text);
                Assert.Equal(!earned, _f.Object("/UI/CompletePanel/Dialog/DoubleReward").ActiveSelf);
                break;
            case "level skip":
                _f.StartLevel(2);
                var before = _f.Find<UINController>()!;
                before.skiplevel("", earned);
                var replaced = _f.Run.RunUntil(() => UINController.instance is { } now && !ReferenceEquals(now, before), 60 * 8);
                Assert.Equal(earned, replaced);
                Assert.Equal(earned ? 3 : 2, GameConstants.currentLevel);
                Assert.Equal(earned ? 1 : 0, _f.Prefs.GetInt("unlockedLevels", 0));
                if (earned) Assert.Equal(3, Level_Manager.Instance!.ActiveLevel_No);
                else Assert.Equal(LevelOutcome.None, before.Outcome);
                break;
        }
    }
}

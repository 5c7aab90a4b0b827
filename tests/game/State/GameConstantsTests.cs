using BuildSite.Game.State;

namespace BuildSite.Game.Tests.State;

public class GameConstantsTests
{
    [Fact]
    public void A_run_starts_with_no_flags_set_level_one_and_https_links()
    {
        _ = new BuildSite.Platform.World();
        GameConstants.isGamePaused = true;
        GameConstants.currentLevel = 5;
        GameConstants.ResetToStartValues();

        Assert.False(GameConstants.isGamePaused || GameConstants.islevelCompleted || GameConstants.isLevelFailed);
        Assert.Equal(1, GameConstants.currentLevel);
        foreach (var link in new[] { GameConstants.MORE_APPS_URL, GameConstants.RATE_US_LINK, GameConstants.POLICY_LINK })
            Assert.StartsWith("https://", link);
    }
}

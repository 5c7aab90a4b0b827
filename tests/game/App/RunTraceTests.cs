using BuildSite.App;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.App;

/// <summary>The digest a recording and its playback compare: what the run did and what it ended with.</summary>
public sealed class RunTraceTests
{
    private static string DigestOf(int coins, int unlocked)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(PreferenceKeys.Coins, coins);
        prefs.SetInt(PreferenceKeys.UnlockedLevelIndex, unlocked);
        var world = new World(prefs);
        using var trace = new RunTrace(world);
        world.Frame(1f / 60f);
        trace.End();
        return trace.Digest();
    }

    [Theory]
    [InlineData(100, 2, 100, 2, true)]
    [InlineData(100, 2, 200, 2, false)]
    [InlineData(100, 2, 100, 3, false)]
    public void The_digest_covers_the_coins_and_the_unlocked_level_the_run_ended_with(int coinsA, int unlockedA, int coinsB, int unlockedB, bool same) =>
        Assert.Equal(same, DigestOf(coinsA, unlockedA) == DigestOf(coinsB, unlockedB));
}

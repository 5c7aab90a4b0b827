using BuildSite.Engine.Storage;
using BuildSite.Game.Tests.Bot;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.App;

/// <summary>The game run as its own process and killed outright (SIGKILL: no quit, no save) after a level's result.</summary>
public sealed class EarningsKillTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "buildsite-earned-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_kill_right_after_a_levels_result_keeps_its_coins_and_its_unlock()
    {
        using var game = GameProcess.Run(_root, "--bot", "--headless", "--accept-terms", "--level", "0");
        var file = AppPaths.Under(_root).Data(PreferencesFile.DefaultFileName);
        // The result screen has paid the level's coins and unlocked the next one.
        Assert.True(game.WaitForLine(l => l.EndsWith("#Unlocked Value1", StringComparison.Ordinal), TimeSpan.FromSeconds(120)),
            "the first level's result never came:\n" + string.Join("\n", game.Lines.TakeLast(40)));
        // The save is written behind, on its own thread: give it the moment a disk takes, not a quit.
        var until = DateTime.UtcNow.AddSeconds(0.5);
        while (DateTime.UtcNow < until && Coins(file) <= 0) Thread.Sleep(5);
        game.KillNow();

        Assert.True(Coins(file) > 0, "the level's coins were lost:\n" + string.Join("\n", game.Lines.TakeLast(20)));
        var prefs = PreferencesFormat.Parse(File.ReadAllBytes(file));
        Assert.True(prefs.TryGetValue("unlockedLevels", out var unlocked) && unlocked.Int >= 1, "the unlock was lost");
    }

    private static int Coins(string file)
    {
        try { return PreferencesFormat.Parse(File.ReadAllBytes(file)).TryGetValue("Coins", out var c) ? c.Int : 0; }
        catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException) { return 0; }
    }
}

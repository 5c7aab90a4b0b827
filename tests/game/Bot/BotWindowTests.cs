using BuildSite.App;

namespace BuildSite.Game.Tests.Bot;

/// <summary>The automatic player in the window, where one can watch it: the window's own input does not override it.</summary>
public sealed class BotWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "buildsite-botwin-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void In_the_window_the_player_gets_through_the_terms_consent_and_menus_and_finishes_the_first_level()
    {
        Needs.Display();
        // Unpaced in the smallest window: the same frames of play, each drawn and shown, in less of the wall's time.
        SmallestWindow.Under(_root);
        using var run = GameProcess.Run(_root, "--bot", "--seed", "3", "--unpaced");
        var done = run.WaitForLine("bot.level 1: ", TimeSpan.FromMinutes(3));
        run.Terminate();
        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(30)), run.Output);

        Assert.True(done, "the first level did not end\n" + run.Output);
        Assert.Contains(run.Lines, l => l.Contains(SmallestWindow.UnpacedLine, StringComparison.Ordinal));
        Assert.Contains(run.Lines, l => l.StartsWith("bot.level 1: completed in ", StringComparison.Ordinal));
        // Stopped before the last level, the run did not do what it was asked.
        Assert.True(run.ExitCode == ExitCodes.BotIncomplete, run.Output);
        Assert.Contains(run.Lines, l => l.StartsWith("bot.level 8: not played: the run was stopped", StringComparison.Ordinal));
        Assert.Contains(run.Lines, l => l.StartsWith("bot.summary: ", StringComparison.Ordinal));
    }
}

using BuildSite.App;
using BuildSite.Game.Tests.Bot;

namespace BuildSite.Game.Tests.App;

/// <summary>
/// A run recorded in the window (a tester's session) plays back headless, with no display at all, to the same
/// end: the playback answers the consent form with the recorded clicks instead of skipping it, and lays out on
/// the recorded window's screen.
/// </summary>
public sealed class WindowReplayTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "buildsite-winreplay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private static readonly Dictionary<string, string> NoDisplay = new() { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" };

    private static string Digest(GameProcess run) =>
        run.Lines.Single(l => l.StartsWith("replay.digest: ", StringComparison.Ordinal))["replay.digest: ".Length..].Trim();

    [Fact]
    public void A_windowed_run_through_the_terms_consent_form_menus_and_first_level_plays_back_headless_to_the_same_digest()
    {
        Needs.Display();
        var recording = Path.Combine(_root, "window.rec");
        string recordedDigest;
        // Unpaced in the smallest window, which the playback lays out on: the same frames of play in less of the wall's time.
        SmallestWindow.Under(Path.Combine(_root, "recorded"));
        using (var recorded = GameProcess.Run(Path.Combine(_root, "recorded"), "--bot", "--seed", "3", "--unpaced", "--record", recording))
        {
            // Each frame is drawn before the next, as fast as the display's software OpenGL goes: give it time.
            var done = recorded.WaitForLine("bot.level 1: ", TimeSpan.FromMinutes(6));
            recorded.Terminate();
            Assert.True(recorded.WaitForExit(TimeSpan.FromSeconds(60)), "the recorded run did not stop\n" + recorded.Output);
            Assert.True(done, "the first level did not end\n" + recorded.Output);
            Assert.Contains(recorded.Lines, l => l.Contains(SmallestWindow.UnpacedLine, StringComparison.Ordinal));
            Assert.Contains(recorded.Lines, l => l.StartsWith("bot.level 1: completed in ", StringComparison.Ordinal));
            // The window showed the consent form and the player answered it.
            Assert.Contains(recorded.Lines, l => l.Contains("consent (sandbox): answered ", StringComparison.Ordinal));
            recordedDigest = Digest(recorded);
        }
        Assert.Contains("window", File.ReadLines(recording).TakeWhile(l => l != "input"));

        // Two playbacks side by side: each must come to the recording's end on its own.
        var playbacks = Enumerable.Range(0, 2).Select(i => new GameProcess(Path.Combine(_root, $"played{i}"), ["--replay", recording], NoDisplay)).ToList();
        try
        {
            for (var i = 0; i < playbacks.Count; i++) Check(playbacks[i], i);
        }
        finally { playbacks.ForEach(p => p.Dispose()); }

        void Check(GameProcess played, int i)
        {
            Assert.True(played.WaitForExit(TimeSpan.FromMinutes(4)), $"playback {i + 1} did not end\n" + played.Output);
            Assert.True(played.ExitCode == ExitCodes.Clean, played.Output);
            Assert.Contains(played.Lines, l => l.StartsWith("replay: the playback matches the recording", StringComparison.Ordinal));
            Assert.Equal(recordedDigest, Digest(played));
            // Headless, yet the form was shown and answered as in the window, not skipped for want of a player.
            Assert.Contains(played.Lines, l => l.Contains("consent (sandbox): answered ", StringComparison.Ordinal));
            Assert.DoesNotContain(played.Lines, l => l.Contains("no one to answer the consent form", StringComparison.Ordinal));
        }
    }
}

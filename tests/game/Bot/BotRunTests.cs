using System.Text.Json.Nodes;
using BuildSite.App;
using BuildSite.App.Bot;
using BuildSite.Engine;
using BuildSite.Engine.Storage;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Bot;

/// <summary>
/// The automatic player's whole runs, headless, as the command line starts them: the game from its first scene to
/// the last result screen, a recording of it played back, the loop, and a run it cannot finish.
/// </summary>
public sealed class BotRunTests : IDisposable
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(4);
    private readonly string _root = Path.Combine(Path.GetTempPath(), "buildsite-botrun-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private string Dir(string name) => Path.Combine(_root, name);

    internal static void AssertEveryLevelCompleted(GameProcess run)
    {
        var lines = run.Lines;
        for (var level = 1; level <= 8; level++)
        {
            var said = lines.Where(l => l.StartsWith($"bot.level {level}: ", StringComparison.Ordinal)).ToList();
            Assert.True(said.Count == 1 && said[0].StartsWith($"bot.level {level}: completed in ", StringComparison.Ordinal),
                $"level {level}: {string.Join(" / ", said)}\n{run.Output}");
        }
        Assert.Contains(lines, l => l.StartsWith("bot.summary: 8 of 8 levels completed in ", StringComparison.Ordinal));
        Assert.True(run.ExitCode == ExitCodes.Clean, $"exit code {run.ExitCode}\n{run.Output}");
    }

    private static List<string> Scenes(GameProcess run) =>
        run.Lines.Where(l => l.Contains("] scene \"", StringComparison.Ordinal))
            .Select(l => l.Split('"')[1]).ToList();

    [Fact]
    public void The_player_goes_from_the_first_scene_through_every_level_and_its_result_screen_and_exits_0()
    {
        using var run = GameProcess.Run(Dir("game"), "--headless", "--bot", "--seed", "3");
        Assert.True(run.WaitForExit(RunLimit), "the run did not end\n" + run.Output);

        AssertEveryLevelCompleted(run);
        var scenes = Scenes(run);
        Assert.Equal(8, scenes.Count(s => s == "GamePLAY"));
        Assert.Equal(8, scenes.Count(s => s == "GameOver"));
        Assert.Equal(["MainMenu", "ModeSelection", "LevelSelection", "GamePLAY", "GameOver"],
            scenes.SkipWhile(s => s != "MainMenu").Take(5));
        Assert.Equal("MainMenu", scenes[^1]);
        // What the levels paid and opened is kept: 100 coins per level number, and the last level unlocked.
        using var prefs = new PreferencesFile(AppPaths.Under(run.DataDir).DataFolder);
        Assert.Equal(3600, prefs.GetInt(PreferenceKeys.Coins));
        Assert.Equal(7, prefs.GetInt(PreferenceKeys.UnlockedLevelIndex));
    }

    [Fact]
    public void A_recording_keeps_the_players_taps_and_its_playback_goes_the_same_way_without_the_player()
    {
        // Far enough for the terms and the consent screen, which only the player's taps get past.
        var recording = Path.Combine(_root, "bot.rec");
        using var recorded = GameProcess.Run(Dir("rec"), "--headless", "--bot", "--frames", "400", "--seed", "11", "--record", recording);
        Assert.True(recorded.WaitForExit(RunLimit), recorded.Output);
        Assert.True(recorded.ExitCode == ExitCodes.BotIncomplete, recorded.Output);   // stopped with the levels still to play
        Assert.Contains(recorded.Lines, l => l.Contains("] bot: tapped UI/TermsPanel/Accept", StringComparison.Ordinal));
        Assert.Contains("Splash", Scenes(recorded));
        var file = File.ReadAllLines(recording);
        Assert.DoesNotContain(file, l => l.StartsWith("arg ", StringComparison.Ordinal)
            && System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(l[4..])) is "--bot" or "--loop");

        using var replayed = GameProcess.Run(Dir("play"), "--replay", recording);
        Assert.True(replayed.WaitForExit(RunLimit), replayed.Output);
        // The recorded taps alone take the playback past the terms to the splash, and the player adds nothing.
        Assert.Equal(Scenes(recorded), Scenes(replayed));
        Assert.Contains(replayed.Lines, l => l.StartsWith("replay.digest: ", StringComparison.Ordinal));
        Assert.DoesNotContain(replayed.Lines, l => l.StartsWith("bot.", StringComparison.Ordinal) || l.Contains("] bot: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(4)]
    public void Started_at_a_later_level_the_player_plays_and_reports_from_there_to_the_last_and_exits_0(int first)
    {
        using var run = GameProcess.Run(Dir("level" + first), "--headless", "--bot", "--level", first.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "3");
        Assert.True(run.WaitForExit(RunLimit), "the run did not end\n" + run.Output);

        var lines = run.Lines;
        for (var level = 1; level <= 8; level++)
        {
            var said = lines.Where(l => l.StartsWith($"bot.level {level}: ", StringComparison.Ordinal)).ToList();
            if (level <= first) Assert.True(said.Count == 0, $"level {level} is not this run's: {string.Join(" / ", said)}");
            else Assert.True(said.Count == 1 && said[0].StartsWith($"bot.level {level}: completed in ", StringComparison.Ordinal),
                $"level {level}: {string.Join(" / ", said)}\n{run.Output}");
        }
        var planned = 8 - first;
        Assert.Contains(lines, l => l.StartsWith($"bot.summary: {planned} of {planned} levels completed in ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("the player meant to play", StringComparison.Ordinal));
        Assert.True(run.ExitCode == ExitCodes.Clean, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Equal(planned, Scenes(run).Count(s => s == "GameOver"));
    }

    [Fact]
    public void A_recorded_whole_game_plays_back_the_same_way_from_the_terms_to_the_last_result_screen()
    {
        // The terms, the consent flow, the splash and its app-open ad, the menus and all eight levels: results of
        // other threads (scene reads, fetches, the ad networks) come back all through it.
        var recording = Path.Combine(_root, "game.rec");
        using var recorded = GameProcess.Run(Dir("whole-rec"), "--headless", "--bot", "--seed", "7", "--record", recording);
        Assert.True(recorded.WaitForExit(RunLimit), "the run did not end\n" + recorded.Output);
        AssertEveryLevelCompleted(recorded);

        using var replayed = GameProcess.Run(Dir("whole-play"), "--replay", recording);
        Assert.True(replayed.WaitForExit(RunLimit), "the playback did not end\n" + replayed.Output);
        Assert.True(replayed.ExitCode == ExitCodes.Clean, $"exit code {replayed.ExitCode}\n{replayed.Output}");
        Assert.Contains("replay: the playback matches the recording", replayed.Lines);
        static string Digest(GameProcess p) => p.Lines.Single(l => l.StartsWith("replay.digest: ", StringComparison.Ordinal));
        Assert.Equal(Digest(recorded), Digest(replayed));
        Assert.Equal(Scenes(recorded), Scenes(replayed));
        Assert.Equal(8, Scenes(replayed).Count(s => s == "GameOver"));
    }

    [Fact]
    public void Looping_plays_the_game_again_from_the_main_menu_until_stopped()
    {
        using var run = GameProcess.Run(Dir("loop"), "--headless", "--bot", "--loop", "--seed", "5");
        Assert.True(run.WaitForLine("bot.pass 2: ", RunLimit), "no second game\n" + run.Output);
        run.Terminate();
        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(30)), run.Output);

        Assert.True(run.ExitCode == ExitCodes.Clean, run.Output);
        Assert.Contains("bot.pass 1: 8 of 8 levels completed in ", run.Output);
        Assert.Contains("bot.pass 2: 8 of 8 levels completed in ", run.Output);
        Assert.True(run.Lines.Count(l => l.StartsWith("bot.level 8: completed", StringComparison.Ordinal)) >= 2, run.Output);
        var summary = run.Lines.Single(l => l.StartsWith("bot.summary: ", StringComparison.Ordinal));
        Assert.Matches(@"^bot\.summary: [2-9]\d* whole games, \d+ levels completed, 0 failed", summary);
    }

    [Fact]
    public void A_level_that_cannot_be_finished_is_tried_again_then_named_and_the_run_exits_6()
    {
        // Every level's clock is cut to two seconds: no driver can finish a level in that.
        var assets = CopyAssets(Dir("assets"));
        var scene = Path.Combine(assets, "scenes", "GamePLAY.scene.json");
        var root = JsonNode.Parse(File.ReadAllText(scene), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var manager = root["objects"]!.AsArray().First(o => (string?)o!["name"] == "LevelManager")!;
        foreach (var entry in manager["components"]!.AsArray().First(c => (string?)c!["type"] == "Level_Manager")!["fields"]!["ref_LevelData"]!.AsArray())
            entry!["LevelTimer"] = 2;
        File.WriteAllText(scene, root.ToJsonString());

        using var run = new GameProcess(Dir("short"), ["--headless", "--bot", "--seed", "3", "--assets", assets]);
        Assert.True(run.WaitForExit(RunLimit), run.Output);

        Assert.Equal(ExitCodes.BotIncomplete, run.ExitCode);
        var first = run.Lines.Single(l => l.StartsWith("bot.level 1: ", StringComparison.Ordinal));
        Assert.StartsWith("bot.level 1: failed: failed after ", first);
        Assert.Equal(AutoPlayerTries, first.Split("failed after ").Length - 1);
        Assert.Equal(AutoPlayerTries, Scenes(run).Count(s => s == "GamePLAY"));
        for (var level = 2; level <= 8; level++)
            Assert.Contains(run.Lines, l => l.StartsWith($"bot.level {level}: not played: ", StringComparison.Ordinal));
        Assert.Contains(run.Lines, l => l.StartsWith("bot.summary: 0 of 8 levels completed", StringComparison.Ordinal));
    }

    private const int AutoPlayerTries = BuildSite.App.Bot.AutoPlayer.MaxTries;

    private static string CopyAssets(string to)
    {
        var from = AssetsFolder.Locate();
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }
}

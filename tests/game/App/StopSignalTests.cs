using System.Diagnostics;
using System.Runtime.InteropServices;
using BuildSite.App;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.App;

/// <summary>
/// The game run as its own process, stopped by a signal while a physics scene runs: it finishes the frame, shuts
/// down cleanly and exits 0, and the log's last line says it stopped.
/// </summary>
public sealed class StopSignalTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "buildsite-signal-" + Guid.NewGuid().ToString("N"));

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(PosixSignal.SIGTERM, true)]
    [InlineData(PosixSignal.SIGINT, true)]
    [InlineData(PosixSignal.SIGHUP, true)]
    [InlineData(PosixSignal.SIGTERM, false)]
    [InlineData(PosixSignal.SIGHUP, false)]
    public void A_signal_during_a_physics_scene_stops_the_game_cleanly(PosixSignal signal, bool headless)
    {
        if (!headless) Needs.Display();
        Needs.SignalNotIgnored(SignalNumber(signal), signal.ToString());
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "buildsite"))
        {
            ArgumentList = { "--scene", "Demo_Physics", "--data-dir", _root },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (headless) start.ArgumentList.Add("--headless");
        using var game = Process.Start(start)!;
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var running = new ManualResetEventSlim();
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            output.Enqueue(e.Data);
            if (e.Data.Contains("navigation: baked")) running.Set();
        };
        game.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            Assert.True(running.Wait(TimeSpan.FromSeconds(30)), "the scene never loaded:\n" + string.Join("\n", output));
            Thread.Sleep(500); // a few hundred frames of physics
            Assert.Equal(0, Kill(game.Id, SignalNumber(signal)));
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not stop");
        }
        finally
        {
            if (!game.HasExited) game.Kill();
        }
        game.WaitForExit();

        var said = string.Join("\n", output);
        Assert.True(game.ExitCode == ExitCodes.Clean, $"exit code {game.ExitCode}:\n{said}");
        var log = File.ReadAllLines(AppPaths.Under(_root).State("buildsite.log"));
        Assert.EndsWith("[info] BuildSite stopped (exit code 0)", log[^1]);
        Assert.DoesNotContain(log, l => l.Contains("[error]"));
        Assert.Equal("[info] BuildSite stopped (exit code 0)", output.Last(l => l.StartsWith('[')));
    }

    private static int SignalNumber(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGTERM => 15,
        _ => throw new ArgumentOutOfRangeException(nameof(signal)),
    };

    [Fact]
    public void A_window_destroyed_from_outside_during_a_level_is_a_clean_stop()
    {
        Needs.Display();
        Assert.SkipUnless(Needs.OnPath("xdotool"), "xdotool is not installed (apt package xdotool)");
        using var game = BuildSite.Game.Tests.Bot.GameProcess.Run(_root, "--accept-terms", "--level", "0");
        Assert.True(game.WaitForLine(l => l.Contains("navigation: baked", StringComparison.Ordinal), TimeSpan.FromSeconds(60)), "the level never loaded:\n" + game.Output);
        Thread.Sleep(300);
        // No window manager to ask: the window is simply destroyed, as a tool that kills windows does. The window is
        // the game process's: the one started here, or one it started in its place.
        var windows = ProcessTree(game.Id).SelectMany(pid => Xdotool.Run("search", "--pid", pid.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)).ToList();
        Assert.NotEmpty(windows);
        foreach (var window in windows) Xdotool.Run("windowclose", window);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not stop:\n" + game.Output);

        Assert.True(game.ExitCode == ExitCodes.Clean, $"exit code {game.ExitCode}:\n{game.Output}");
        Assert.DoesNotContain("X Error", game.Output);
        var log = File.ReadAllLines(AppPaths.Under(_root).State("buildsite.log"));
        Assert.EndsWith("[info] BuildSite stopped (exit code 0)", log[^1]);
    }

    /// <summary>The process and every process under it.</summary>
    private static List<int> ProcessTree(int root)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                parents[pid] = int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (IOException) { }
        }
        var tree = new List<int> { root };
        for (var i = 0; i < tree.Count; i++) tree.AddRange(parents.Where(p => p.Value == tree[i]).Select(p => p.Key));
        return tree;
    }
}

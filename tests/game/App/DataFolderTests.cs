using System.Diagnostics;
using BuildSite.App;
using BuildSite.Engine;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.App;

/// <summary>A --data-dir the game can't keep its files in stops the start with one line naming the folder and why.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "buildsite-folders-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    public DataFolderTests()
    {
        Directory.CreateDirectory(_root);
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        foreach (var dir in Directory.EnumerateDirectories(_root, "*", SearchOption.AllDirectories))
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.SetUnixFileMode(_root, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    public enum Fault { IsAFile, UnderAFile, DataIsAFile, ConfigIsAFile }

    [Theory]
    [InlineData(Fault.IsAFile, "dir", "data", "dir is a file, not a folder")]
    [InlineData(Fault.UnderAFile, "file/dir", "data", "file is a file, not a folder")]
    [InlineData(Fault.DataIsAFile, "dir", "data", "is a file, not a folder")]
    [InlineData(Fault.ConfigIsAFile, "dir", "config", "is a file, not a folder")]
    public void A_folder_that_cannot_be_used_is_one_line_and_its_own_exit_code(Fault fault, string dataDir, string role, string reason)
    {
        var dir = Path.Combine(_root, dataDir);
        switch (fault)
        {
            case Fault.IsAFile: File.WriteAllText(dir, ""); break;
            case Fault.UnderAFile: File.WriteAllText(Path.Combine(_root, "file"), ""); break;
            case Fault.DataIsAFile:
            case Fault.ConfigIsAFile:
                Directory.CreateDirectory(dir);
                File.WriteAllText(Path.Combine(dir, role), "");
                break;
        }

        var code = Program.Run(new LaunchOptions { Headless = true, Frames = 1, DataDir = dir, AssetsFolder = AssetsFolder.Locate() });

        Assert.Equal(ExitCodes.BadDataFolder, code);
        // The log is the process's: a worker of an earlier test may still log; only this run's folder line counts.
        var line = Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(dir, StringComparison.Ordinal));
        Assert.Contains($"the {role} folder {Path.Combine(dir, role)}", line.Message);
        Assert.Contains(reason, line.Message);
        Assert.DoesNotContain("\n", line.Message);
        Assert.DoesNotContain(" at ", line.Message);
    }

    [Fact]
    public void A_state_folder_that_cannot_be_used_is_one_warning_and_the_game_runs_on()
    {
        var dir = Path.Combine(_root, "dir");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "state"), "");

        var code = Program.Run(new LaunchOptions { Headless = true, Frames = 1, DataDir = dir, AssetsFolder = AssetsFolder.Locate() });

        Assert.Equal(ExitCodes.Clean, code);
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
        var warning = Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("state folder"));
        Assert.Contains("is a file, not a folder", warning.Message);
    }

    [Fact]
    public void A_read_only_data_folder_is_one_line_and_its_own_exit_code()
    {
        var dir = Path.Combine(_root, "dir");
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var app = Path.Combine(AppContext.BaseDirectory, "buildsite");
        var start = new ProcessStartInfo(app) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Root writes in a read-only folder all the same, so as root the game runs as the user nobody.
        var asRoot = Environment.UserName == "root";
        if (asRoot)
        {
            Assert.SkipUnless(Needs.OnPath("runuser"), "running as root without runuser, so the game can't run as another user");
            start = new ProcessStartInfo("runuser") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-u", "nobody", "--", app }) start.ArgumentList.Add(a);
        }
        foreach (var a in new[] { "--headless", "--frames", "1", "--data-dir", dir }) start.ArgumentList.Add(a);
        start.Environment["HOME"] = dir;
        File.SetUnixFileMode(_root, (UnixFileMode)0b111_101_101);
        File.SetUnixFileMode(dir, (UnixFileMode)0b111_111_111);
        File.SetUnixFileMode(data, (UnixFileMode)0b101_101_101);

        using var game = Process.Start(start)!;
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(60_000), "the game did not stop");
        var said = output.Result + errors.Result;
        Assert.SkipWhen(asRoot && (game.ExitCode is 126 or 127 || said.Contains("failed to execute")),
            "the test build can't be run as the user nobody here: " + said.Trim());

        Assert.True(game.ExitCode == ExitCodes.BadDataFolder, $"exit code {game.ExitCode}:\n{said}");
        var line = Assert.Single(said.Split('\n'), l => l.Contains("fatal:"));
        Assert.Contains($"the data folder {data} is read-only", line);
    }
}

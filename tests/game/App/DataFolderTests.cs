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

    public enum Fault { IsAFile, UnderAFile, DataIsAFile, ConfigIsAFile, ReadOnly }

    [SkippableTheory]
    [InlineData(Fault.IsAFile, "dir", "data", "dir is a file, not a folder")]
    [InlineData(Fault.UnderAFile, "file/dir", "data", "file is a file, not a folder")]
    [InlineData(Fault.DataIsAFile, "dir", "data", "is a file, not a folder")]
    [InlineData(Fault.ConfigIsAFile, "dir", "config", "is a file, not a folder")]
    [InlineData(Fault.ReadOnly, "dir", "data", "is read-only")]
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
            case Fault.ReadOnly:
                Skip.If(Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root",
                    "root writes in a read-only folder all the same, so this can only be seen as another user");
                Directory.CreateDirectory(Path.Combine(dir, role));
                File.SetUnixFileMode(Path.Combine(dir, role), UnixFileMode.UserRead | UnixFileMode.UserExecute);
                break;
        }

        var code = Program.Run(new LaunchOptions { Headless = true, Frames = 1, DataDir = dir, AssetsFolder = AssetsFolder.Locate() });

        Assert.Equal(ExitCodes.BadDataFolder, code);
        var line = Assert.Single(_log.Lines, l => l.Level == LogLevel.Error);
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
}

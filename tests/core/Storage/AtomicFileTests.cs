using System.Text;
using BuildSite.Platform;

namespace BuildSite.Core.Tests.Storage;

public class AtomicFileTests
{
    private static string Parse(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes);
        if (!text.StartsWith("good:", StringComparison.Ordinal)) throw new InvalidDataException("not a good file");
        return text;
    }

    [Fact]
    public void A_write_with_the_last_good_content_keeps_it_as_the_backup_and_leaves_no_temporary_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("cache.json");

        AtomicFile.WriteAllText(path, "good:1");
        AtomicFile.WriteAllText(path, "good:2", lastGood: "good:1");

        Assert.Equal("good:2", File.ReadAllText(path));
        Assert.Equal("good:1", File.ReadAllText(AtomicFile.BackupPath(path)));
        Assert.Equal(["cache.json", "cache.json.bak"], dir.Names());
    }

    [Fact]
    public void A_failed_write_leaves_the_file_as_it_was_and_says_which_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("cache.json");
        AtomicFile.WriteAllText(path, "good:1");
        Directory.CreateDirectory(AtomicFile.TempPath(path)); // the temporary file can't be created

        var e = Assert.Throws<IOException>(() => AtomicFile.WriteAllText(path, "good:2"));

        Assert.Contains(path, e.Message);
        Assert.Equal("good:1", File.ReadAllText(path));
    }

    [Fact]
    public void A_damaged_file_is_logged_set_aside_intact_and_the_backup_read_instead()
    {
        using var dir = new TempFolder();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var path = dir.File("cache.json");
            File.WriteAllText(path, "torn");
            File.WriteAllText(AtomicFile.BackupPath(path), "good:old");

            var read = AtomicFile.ReadWithBackup(path, Parse);

            Assert.Equal(("good:old", true), (read.Value, read.FromBackup));
            Assert.False(File.Exists(path));
            var aside = Assert.Single(Directory.GetFiles(dir.Path, "cache.json.damaged-*"));
            Assert.Equal("torn", File.ReadAllText(aside));
            Assert.True(log.Contains($"{path} is damaged: not a good file; kept it as {aside}"));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void With_no_good_copy_nothing_is_found_and_both_files_are_kept_aside()
    {
        using var dir = new TempFolder();
        var path = dir.File("cache.json");
        File.WriteAllText(path, "bad");
        File.WriteAllText(AtomicFile.BackupPath(path), "bad too");

        var read = AtomicFile.ReadWithBackup(path, Parse);

        Assert.False(read.Found);
        Assert.Equal(2, read.Problems.Count);
        Assert.Single(Directory.GetFiles(dir.Path, "cache.json.damaged-*"));
        Assert.Single(Directory.GetFiles(dir.Path, "cache.json.bak.damaged-*"));
    }

    [Fact]
    public void A_missing_file_with_no_backup_is_a_quiet_first_run()
    {
        using var dir = new TempFolder();
        var read = AtomicFile.ReadWithBackup(dir.File("cache.json"), Parse);
        Assert.False(read.Found);
        Assert.False(read.HadProblems);
    }
}

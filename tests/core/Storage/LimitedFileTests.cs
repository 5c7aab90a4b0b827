using System.Text;
using BuildSite.Platform;

namespace BuildSite.Core.Tests.Storage;

/// <summary>Files the game reads are refused past the size of their kind, whatever size they claim.</summary>
public class LimitedFileTests
{
    [Theory]
    [InlineData(1L << 20, 3L << 30, "is 3 GB, more than the 1 MB such a file may be")]   // the size it reports
    [InlineData(1L << 10, 1025L, "is 1 KB, more than the 1 KB such a file may be")]
    public void A_file_past_its_limit_is_refused_naming_it_its_size_and_the_limit(long limit, long size, string reason)
    {
        using var dir = new TempFolder();
        var path = dir.File("services.json");
        using (var f = File.Create(path)) f.SetLength(size);   // sparse: no disk spent

        var e = Assert.Throws<FileTooLargeException>(() => LimitedFile.ReadAllBytes(path, limit));
        Assert.Equal($"{path} {reason}", e.Message);
    }

    [Fact]
    public void A_device_that_never_ends_is_read_only_to_one_byte_past_the_limit()
    {
        var e = Assert.Throws<FileTooLargeException>(() => LimitedFile.ReadAllBytes("/dev/zero", 1 << 20));
        Assert.Equal("/dev/zero holds more than the 1 MB such a file may be", e.Message);
    }

    [Fact]
    public void A_file_at_its_limit_reads_whole_and_a_folder_is_named_as_one()
    {
        using var dir = new TempFolder();
        var path = dir.File("ads.json");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{ \"a\": 1 }")]);
        Assert.Equal("{ \"a\": 1 }", LimitedFile.ReadAllText(path, 13));

        var folder = Assert.Throws<IOException>(() => LimitedFile.ReadAllBytes(dir.Path, 1 << 20));
        Assert.Equal($"{dir.Path} is a folder, not a file", folder.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stored_file_past_its_limit_or_a_folder_in_its_place_is_named_and_the_last_good_copy_read(bool folder)
    {
        using var dir = new TempFolder();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var path = dir.File("prefs.json");
            if (folder) Directory.CreateDirectory(path);
            else using (var f = File.Create(path)) f.SetLength(3L << 30);
            File.WriteAllText(AtomicFile.BackupPath(path), "good:old");

            var read = AtomicFile.ReadWithBackup(path, b => Encoding.UTF8.GetString(b), maxBytes: 1 << 20);

            Assert.Equal(("good:old", true), (read.Value, read.FromBackup));
            Assert.Contains(read.Problems, p => p.StartsWith(path + (folder ? " is a folder, not a file" : " is 3 GB, more than the 1 MB"), StringComparison.Ordinal));
            Assert.True(folder ? Directory.Exists(path) : Directory.GetFiles(dir.Path, "prefs.json.damaged-*").Length == 1);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }
}

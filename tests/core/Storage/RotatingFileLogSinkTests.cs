using System.Text.RegularExpressions;
using BuildSite.Engine.Diagnostics;
using BuildSite.Platform;

namespace BuildSite.Core.Tests.Storage;

public class RotatingFileLogSinkTests
{
    private static readonly Regex LinePattern = new(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[(info|warn|error)\] .*$");

    [Theory]
    [InlineData(LogLevel.Info, "started", "[info] started")]
    [InlineData(LogLevel.Warning, "prefs damaged", "[warn] prefs damaged")]
    [InlineData(LogLevel.Error, "failed:\nat A\r\nat B", "[error] failed:\\nat A\\nat B")]
    public void Each_event_is_one_line_with_time_and_level(LogLevel level, string message, string expectedEnd)
    {
        using var dir = new TempFolder();
        using (var sink = new RotatingFileLogSink(dir.Path)) sink.Write(level, message);

        var line = Assert.Single(File.ReadAllLines(dir.File(RotatingFileLogSink.FileName)));
        Assert.Matches(LinePattern, line);
        Assert.EndsWith(expectedEnd, line);
    }

    [Fact]
    public void The_file_rotates_at_its_size_and_keeps_the_newest_files()
    {
        using var dir = new TempFolder();
        using (var sink = new RotatingFileLogSink(dir.Path, maxBytes: 400, keepFiles: 2))
            for (var i = 0; i < 100; i++) sink.Write(LogLevel.Info, $"line {i:D3}");

        Assert.Equal(["buildsite.log", "buildsite.log.1", "buildsite.log.2"], dir.Names());
        var files = new[] { "buildsite.log.2", "buildsite.log.1", "buildsite.log" }.Select(dir.File).ToArray();
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 400));
        // Oldest to newest, the kept lines run on without a gap and end with the last one written.
        var numbers = files.SelectMany(File.ReadAllLines).Select(l => int.Parse(l[^3..])).ToArray();
        Assert.Equal(99, numbers[^1]);
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
    }

    [Fact]
    public void Lines_from_many_threads_never_interleave()
    {
        using var dir = new TempFolder();
        using (var sink = new RotatingFileLogSink(dir.Path))
            Parallel.For(0, 8, t =>
            {
                for (var i = 0; i < 200; i++) sink.Write(LogLevel.Warning, $"thread {t} line {i} " + new string('x', t * 10));
            });

        var lines = File.ReadAllLines(dir.File(RotatingFileLogSink.FileName));
        Assert.Equal(1600, lines.Length);
        Assert.All(lines, l => Assert.Matches(LinePattern, l));
    }

    [Fact]
    public void Two_writers_on_one_file_add_their_lines_after_each_other()
    {
        using var dir = new TempFolder();
        using (var first = new RotatingFileLogSink(dir.Path))
        using (var second = new RotatingFileLogSink(dir.Path))
        {
            first.Write(LogLevel.Info, "first starting");
            second.Write(LogLevel.Error, "second refused");
            first.Write(LogLevel.Info, "first stopping");
        }

        var lines = File.ReadAllLines(dir.File(RotatingFileLogSink.FileName));
        Assert.Equal(["first starting", "second refused", "first stopping"], lines.Select(l => l[(l.IndexOf(']') + 2)..]));
    }

    [Fact]
    public void Attached_to_the_platform_log_until_disposed()
    {
        using var dir = new TempFolder();
        var paths = AppPaths.Under(dir.Path);
        var marker = Guid.NewGuid().ToString("N");
        using (RotatingFileLogSink.Attach(paths)) Log.Warning("attached " + marker);
        Log.Warning("detached " + marker);

        var text = File.ReadAllText(paths.State(RotatingFileLogSink.FileName));
        Assert.Contains("[warn] attached " + marker, text);
        Assert.DoesNotContain("detached " + marker, text);
    }

    [Fact]
    public void A_disk_that_fills_up_drops_lines_says_so_once_and_never_throws()
    {
        using var dir = new TempFolder();
        var disk = new FillingDisk();
        var errors = new StringWriter();
        // Buffered as a file stream is: a failed flush leaves the line in the buffer for the close to flush again.
        using (var sink = new RotatingFileLogSink(dir.Path, 1 << 20, 1, _ => new BufferedStream(new FillingDisk.File(disk)), errors))
        {
            sink.Write(LogLevel.Info, "before");
            disk.Full = true;
            for (var i = 0; i < 3; i++) sink.Write(LogLevel.Error, "preferences could not be saved");
            disk.Full = false;
            sink.Write(LogLevel.Info, "room again");
            disk.Full = true;
            sink.Write(LogLevel.Info, "BuildSite stopped (exit code 0)");
            Assert.Equal(4, sink.DroppedLines);
        }

        var said = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, said.Length);
        Assert.Contains("can't be written (No space left on device)", said[0]);
        Assert.Contains("4 log line(s) could not be written", said[1]);
        var kept = disk.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["before", "room again"], kept.Select(l => l[(l.IndexOf(']') + 2)..]));
    }

    /// <summary>A file system with a switch for "no space left".</summary>
    private sealed class FillingDisk
    {
        private readonly MemoryStream _bytes = new();
        public bool Full { get; set; }
        public string Text => System.Text.Encoding.UTF8.GetString(_bytes.ToArray());

        public sealed class File(FillingDisk disk) : Stream
        {
            public override bool CanRead => false;
            public override bool CanSeek => true;
            public override bool CanWrite => true;
            public override long Length => disk._bytes.Length;
            public override long Position { get => disk._bytes.Length; set { } }
            public override void Flush() { }
            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
            public override long Seek(long offset, SeekOrigin origin) => disk._bytes.Length;
            public override void SetLength(long value) => throw new NotSupportedException();

            public override void Write(byte[] buffer, int offset, int count)
            {
                if (disk.Full) throw new IOException("No space left on device");
                disk._bytes.Write(buffer, offset, count);
            }
        }
    }
}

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
}

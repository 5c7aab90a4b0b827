using BuildSite.Engine.Window;

namespace BuildSite.Window.Tests.Window;

/// <summary>The libraries noted for the next window start: only system and the game's own libraries are ever loaded.</summary>
public sealed class WindowLibrariesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "buildsite-libs-" + Guid.NewGuid().ToString("N"));

    public WindowLibrariesTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string, bool> Paths => new()
    {
        { "/usr/lib/x86_64-linux-gnu/libGLX.so.0", true },
        { "/lib/x86_64-linux-gnu/dri/swrast_dri.so", true },
        { "/usr/lib64/libX11.so.6.4.0", true },
        { Path.Combine(AppContext.BaseDirectory, "libraylib.so"), true },
        { "/tmp/libevil.so", false },
        { "/home/player/.local/lib/libGL.so.1", false },
        { "/usr/lib/../../tmp/libevil.so", false },
        { "/usr/lib/x86_64-linux-gnu/./libGL.so.1", false },
        { "usr/lib/libGL.so.1", false },
        { "libGL.so.1", false },
        { "/usr/lib/x86_64-linux-gnu/libGL.txt", false },
        { "/usr/lib/x86_64-linux-gnu/ld-linux-x86-64.so.2", false },
        { Path.Combine(AppContext.BaseDirectory, "..", "libevil.so"), false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Only_full_paths_of_libraries_in_the_system_folders_or_the_games_own_are_trusted(string path, bool trusted) =>
        Assert.Equal(trusted, WindowLibraries.IsTrusted(path));

    [Fact]
    public void The_noted_list_holds_the_trusted_libraries_mapped_now_and_loading_it_passes_over_any_other_line()
    {
        var file = Path.Combine(_folder, WindowLibraries.FileName);
        WindowLibraries.Record(file);
        var noted = File.ReadAllLines(file);
        Assert.NotEmpty(noted);
        Assert.All(noted, line => Assert.True(WindowLibraries.IsTrusted(line), line));
        Assert.Contains(noted, line => Path.GetFileName(line).StartsWith("libc.so", StringComparison.Ordinal));
        var written = File.GetLastWriteTimeUtc(file);

        // Nothing changed: the file is left as it is.
        WindowLibraries.Record(file);
        Assert.Equal(written, File.GetLastWriteTimeUtc(file));

        // A library outside the trusted folders is never opened, even when it exists.
        var outside = Path.Combine(_folder, "libnot-ours.so");
        File.WriteAllBytes(outside, [0x7f, (byte)'E', (byte)'L', (byte)'F']);
        File.AppendAllLines(file, [outside, "../relative/libx.so", "/usr/lib/no-such-library.so.9"]);
        Assert.Equal(noted.Length, WindowLibraries.LoadNoted(file));
        Assert.DoesNotContain(outside, WindowLibraries.Mapped());
    }

    [Fact]
    public void A_missing_or_unreadable_list_loads_nothing()
    {
        Assert.Equal(0, WindowLibraries.LoadNoted(Path.Combine(_folder, "none.txt")));
        Assert.Equal(0, WindowLibraries.LoadNoted(_folder));
    }
}

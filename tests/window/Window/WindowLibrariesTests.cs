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
        // The game's folder is the player's to write: nothing there is noted or loaded ahead.
        { Path.Combine(AppContext.BaseDirectory, "libraylib.so"), false },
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
    public void Only_full_paths_of_libraries_in_the_system_folders_are_taken(string path, bool taken) =>
        Assert.Equal(taken, WindowLibraries.IsSystemLibraryPath(path));

    /// <summary>Libraries this process has from the system's folders that root alone can change (libc among them).</summary>
    private static List<string> SystemLibrariesMapped() =>
        WindowLibraries.Mapped().Where(WindowLibraries.IsTrusted).Order(StringComparer.Ordinal).ToList();

    [Fact]
    public void A_system_library_is_trusted_where_root_alone_can_change_it_and_not_once_copied_where_others_can()
    {
        var libc = Assert.Single(SystemLibrariesMapped(), l => Path.GetFileName(l).StartsWith("libc.so", StringComparison.Ordinal));
        var copy = Path.Combine(_folder, "lib", Path.GetFileName(libc));
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.Copy(libc, copy);
        Assert.False(WindowLibraries.IsTrusted(copy));
        Assert.False(WindowLibraries.IsTrusted(Path.Combine(AppContext.BaseDirectory, "libraylib.so")));
    }

    [Fact]
    public void The_list_holds_only_what_came_after_the_window_opened_and_nothing_a_start_was_given_by_LD_PRELOAD()
    {
        var system = SystemLibrariesMapped();
        Assert.True(system.Count >= 3, string.Join(", ", system));
        var (before, window, preloaded) = (system[0], system[1], system[2]);
        var outside = Path.Combine(_folder, "libnot-ours.so");
        File.WriteAllBytes(outside, [0x7f, (byte)'E', (byte)'L', (byte)'F']);

        var noted = WindowLibraries.BroughtInByWindow([before, window, preloaded, outside], new HashSet<string> { before }, "/opt/x/libasan.so.8 " + preloaded);
        Assert.Equal([window], noted);
        // LD_PRELOAD may name a library by its file name alone.
        Assert.Empty(WindowLibraries.BroughtInByWindow([window], new HashSet<string>(), Path.GetFileName(window)));
    }

    [Fact]
    public void The_noted_list_is_written_when_it_changed_and_loading_it_drops_what_can_not_be_loaded_with_a_warning()
    {
        var file = Path.Combine(_folder, WindowLibraries.FileName);
        var mapped = WindowLibraries.Mapped();
        var libc = Assert.Single(SystemLibrariesMapped(), l => Path.GetFileName(l).StartsWith("libc.so", StringComparison.Ordinal));
        mapped.Remove(libc);
        WindowLibraries.Record(file, mapped);
        var noted = File.ReadAllLines(file);
        Assert.Equal(libc, Assert.Single(noted.Skip(1)));
        var written = File.GetLastWriteTimeUtc(file);

        // Nothing changed: the file is left as it is.
        WindowLibraries.Record(file, mapped);
        Assert.Equal(written, File.GetLastWriteTimeUtc(file));

        // A library outside the trusted folders is never opened, even when it exists, and it leaves the list.
        var outside = Path.Combine(_folder, "libnot-ours.so");
        File.WriteAllBytes(outside, [0x7f, (byte)'E', (byte)'L', (byte)'F']);
        File.AppendAllLines(file, [outside, "../relative/libx.so", "/usr/lib/no-such-library.so.9"]);
        var log = new BuildSite.Platform.MemoryLogSink();
        BuildSite.Platform.Log.AddSink(log);
        try { Assert.Equal(1, WindowLibraries.LoadNoted(file)); }
        finally { BuildSite.Platform.Log.RemoveSink(log); }
        Assert.DoesNotContain(outside, WindowLibraries.Mapped());
        Assert.Equal(noted, File.ReadAllLines(file));
        foreach (var dropped in new[] { outside, "../relative/libx.so", "/usr/lib/no-such-library.so.9" })
            Assert.Contains(log.Lines, l => l.Level == BuildSite.Platform.LogLevel.Warning && l.Message.Contains(dropped + " in " + file, StringComparison.Ordinal)
                && l.Message.Contains("dropped from the list", StringComparison.Ordinal));
    }

    [Fact]
    public void A_list_noted_by_an_older_build_which_kept_every_library_the_process_had_is_not_loaded()
    {
        var file = Path.Combine(_folder, WindowLibraries.FileName);
        File.WriteAllLines(file, SystemLibrariesMapped());
        Assert.Equal(0, WindowLibraries.LoadNoted(file));
    }

    [Fact]
    public void A_missing_or_unreadable_list_loads_nothing()
    {
        Assert.Equal(0, WindowLibraries.LoadNoted(Path.Combine(_folder, "none.txt")));
        Assert.Equal(0, WindowLibraries.LoadNoted(_folder));
    }
}

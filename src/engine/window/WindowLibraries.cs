using System.Runtime.InteropServices;
using BuildSite.Platform;

namespace BuildSite.Engine.Window;

/// <summary>
/// The shared libraries opening the window brought into a windowed run by its first frame (the display client, the
/// OpenGL driver and what the driver needs), noted in the state folder so that the next windowed start can load
/// them on a worker thread while the game is being set up: the window then opens without waiting for the driver to
/// be read and linked. Loading one already loaded costs nothing.
/// <para>
/// Only what the window itself brought in is noted: not what the process had before it opened (the runtime's own
/// libraries, one a single start was given through <c>LD_PRELOAD</c>), and only libraries in the system's library
/// folders that root owns and no one else can write, folders included; nothing from the game's folder. The same
/// rules hold for loading the list, and a listed library that can't be loaded is dropped from it with a warning.
/// </para>
/// </summary>
public static partial class WindowLibraries
{
    public const string FileName = "window-libraries.txt";

    // The list's first line. A list without it was noted by an older build: one that kept every library the process
    // had (one a start was given by LD_PRELOAD among them), or one whose preferences checksum loaded OpenSSL on a
    // worker while the window opened, so that OpenSSL was noted, loaded by every later start and noted again. Such a
    // list is passed over and noted again.
    private const string Header = "# libraries the window brought in (buildsite 3)";

    /// <summary>Folders a noted library may come from.</summary>
    public static IReadOnlyList<string> SystemFolders { get; } = ["/usr/lib/", "/usr/lib64/", "/lib/", "/lib64/"];

    private static HashSet<string>? _beforeWindow;

    /// <summary>
    /// Notes the libraries the process has before anything of the window is loaded (the first call counts): what is
    /// mapped at the first frame beyond these the window brought in.
    /// </summary>
    public static void NoteBeforeWindow()
    {
        // The first note stands: reading the process's mappings again (slow while other threads map files) would change nothing.
        if (Volatile.Read(ref _beforeWindow) is not null) return;
        var now = Mapped();
        Interlocked.CompareExchange(ref _beforeWindow, now, null);
    }

    /// <summary>The shared libraries mapped into this process now, by path; empty where the system can't say.</summary>
    public static HashSet<string> Mapped()
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                var at = line.IndexOf('/');
                if (at < 0) continue;
                var path = line[at..];
                if (IsSharedLibrary(path)) found.Add(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return found;
    }

    /// <summary>
    /// Notes in <paramref name="file"/> the libraries mapped now (at the window's first frame) that were not before
    /// the window (<see cref="NoteBeforeWindow"/>); the file is written only when the list changed. Failing to write
    /// costs only the next start's head start.
    /// </summary>
    public static void Record(string file) => Record(file, _beforeWindow ?? []);

    /// <inheritdoc cref="Record(string)"/>
    public static void Record(string file, IReadOnlySet<string> beforeWindow)
    {
        var lines = BroughtInByWindow(Mapped(), beforeWindow, Environment.GetEnvironmentVariable("LD_PRELOAD"));
        if (lines.Count == 0) return;
        Write(file, lines);
    }

    /// <summary>
    /// Of the libraries mapped at the first frame, those the window brought in that may be noted: not mapped before
    /// the window, not named by <paramref name="preload"/> (LD_PRELOAD), and <see cref="IsTrusted"/>; in order.
    /// </summary>
    public static List<string> BroughtInByWindow(IEnumerable<string> mappedNow, IReadOnlySet<string> beforeWindow, string? preload)
    {
        // A path there may be a link to the file the process maps (libz.so.1 to libz.so.1.2.13).
        var preloaded = (preload ?? "").Split([':', ' '], StringSplitOptions.RemoveEmptyEntries)
            .SelectMany(p => new[] { p, Resolved(p) }).ToList();
        bool Preloaded(string path) => preloaded.Any(p => p == path || (!p.Contains('/') && p == Path.GetFileName(path)));
        return mappedNow.Where(p => !beforeWindow.Contains(p) && !Preloaded(p) && IsTrusted(p)).Distinct().Order(StringComparer.Ordinal).ToList();
    }

    private static string Resolved(string path)
    {
        try { return path.Contains('/') && new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true) is { } target ? target.FullName : path; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return path; }
    }

    private static void Write(string file, IReadOnlyCollection<string> lines)
    {
        var text = Header + "\n" + string.Join('\n', lines) + "\n";
        try
        {
            if (File.Exists(file) && File.ReadAllText(file) == text) return;
            AtomicFile.WriteAllText(file, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Loads the libraries <paramref name="file"/> notes that may be loaded; returns how many were. A noted library
    /// that can't be loaded (gone, no longer trusted, or refused by the loader) is dropped from the list, said in a
    /// warning, so no later start tries it again.
    /// </summary>
    public static int LoadNoted(string file)
    {
        string[] lines;
        try { lines = File.Exists(file) ? File.ReadAllLines(file) : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        if (lines.Length == 0 || lines[0] != Header) return 0;
        var kept = new List<string>();
        foreach (var line in lines.Skip(1))
        {
            var path = line.Trim();
            if (path.Length == 0) continue;
            string? why = !IsTrusted(path) ? "it is not a library in the system's folders that only root can change"
                : !File.Exists(path) ? "it is not there"
                : !NativeLibrary.TryLoad(path, out _) ? "the loader refused it"
                : null;
            if (why is null)
            {
                kept.Add(path);
                continue;
            }
            Log.Warning($"window libraries: {path} in {file} could not be loaded ({why}); it is dropped from the list");
        }
        if (kept.Count < lines.Length - 1)
        {
            try
            {
                if (kept.Count == 0) File.Delete(file);
                else Write(file, kept);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return kept.Count;
    }

    /// <summary>
    /// Whether <paramref name="path"/> names a shared library in a system library folder, written out in full (no
    /// relative parts that could lead elsewhere), that root owns and no one else can write, nor its folders.
    /// </summary>
    public static bool IsTrusted(string path)
    {
        if (!IsSystemLibraryPath(path)) return false;
        if (!OwnedByRootAlone(path)) return false;
        for (var folder = Path.GetDirectoryName(path); !string.IsNullOrEmpty(folder); folder = Path.GetDirectoryName(folder))
            if (!OwnedByRootAlone(folder)) return false;
        return true;
    }

    /// <summary>Whether <paramref name="path"/> is written as a shared library in a system library folder (the files themselves aside).</summary>
    public static bool IsSystemLibraryPath(string path)
    {
        if (string.IsNullOrEmpty(path) || !Path.IsPathFullyQualified(path) || !IsSharedLibrary(path)) return false;
        if (path.Split('/').Any(part => part is "." or "..")) return false;
        if (path.Contains('\0') || path.Contains('\n')) return false;
        return SystemFolders.Any(f => path.StartsWith(f, StringComparison.Ordinal));
    }

    private static bool IsSharedLibrary(string path)
    {
        var name = Path.GetFileName(path);
        // The dynamic loader itself is in every process already and is no library to open.
        if (name.StartsWith("ld-", StringComparison.Ordinal)) return false;
        return name.EndsWith(".so", StringComparison.Ordinal) || name.Contains(".so.", StringComparison.Ordinal);
    }

    // Owner root, and neither the group nor others may write it (what it points to, for a link).
    private static unsafe bool OwnedByRootAlone(string path)
    {
        // struct statx is the same on every architecture: stx_uid at byte 20, stx_mode (16 bits) at byte 28.
        var buffer = stackalloc byte[256];
        if (Statx(AtFdCwd, path, 0, StatxBasicStats, buffer) != 0) return false;
        var uid = *(uint*)(buffer + 20);
        var mode = *(ushort*)(buffer + 28);
        return uid == 0 && (mode & 0x12) == 0;   // S_IWGRP | S_IWOTH
    }

    private const int AtFdCwd = -100;
    private const uint StatxBasicStats = 0x7ff;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}

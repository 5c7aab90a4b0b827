using System.Runtime.InteropServices;
using BuildSite.Platform;

namespace BuildSite.Engine.Window;

/// <summary>
/// The shared libraries a windowed run has mapped by its first frame (above all what opening the window brings
/// in: the display client, the OpenGL driver and what the driver needs), noted in the state folder so that the
/// next windowed start can load them on a worker thread while the game is being set up: the window then opens
/// without waiting for the driver to be read and linked. Loading one already loaded costs nothing. Only libraries in the system's library folders or in the game's own folder are
/// ever loaded; any other line in the file is passed over, so the file can't bring in code from elsewhere.
/// </summary>
public static class WindowLibraries
{
    public const string FileName = "window-libraries.txt";

    /// <summary>Folders a noted library may come from besides the game's own.</summary>
    public static IReadOnlyList<string> SystemFolders { get; } = ["/usr/lib/", "/usr/lib64/", "/lib/", "/lib64/"];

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
    /// Notes the libraries mapped now (those of the window's first frame) in <paramref name="file"/>; the file is
    /// written only when the list changed. Failing to write costs only the next start's head start.
    /// </summary>
    public static void Record(string file)
    {
        var lines = Mapped().Where(IsTrusted).Order(StringComparer.Ordinal).ToList();
        if (lines.Count == 0) return;
        var text = string.Join('\n', lines) + "\n";
        try
        {
            if (File.Exists(file) && File.ReadAllText(file) == text) return;
            AtomicFile.WriteAllText(file, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Loads the libraries <paramref name="file"/> notes that may be loaded; returns how many were.</summary>
    public static int LoadNoted(string file)
    {
        string[] lines;
        try { lines = File.Exists(file) ? File.ReadAllLines(file) : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        var loaded = 0;
        foreach (var line in lines)
        {
            var path = line.Trim();
            if (IsTrusted(path) && File.Exists(path) && NativeLibrary.TryLoad(path, out _)) loaded++;
        }
        return loaded;
    }

    /// <summary>
    /// Whether <paramref name="path"/> names a shared library in a system library folder or the game's own
    /// folder, written out in full (no relative parts that could lead elsewhere).
    /// </summary>
    public static bool IsTrusted(string path)
    {
        if (string.IsNullOrEmpty(path) || !Path.IsPathFullyQualified(path) || !IsSharedLibrary(path)) return false;
        if (path.Split('/').Any(part => part is "." or "..")) return false;
        if (path.Contains('\0') || path.Contains('\n')) return false;
        var own = AppContext.BaseDirectory.EndsWith('/') ? AppContext.BaseDirectory : AppContext.BaseDirectory + "/";
        return path.StartsWith(own, StringComparison.Ordinal) || SystemFolders.Any(f => path.StartsWith(f, StringComparison.Ordinal));
    }

    private static bool IsSharedLibrary(string path)
    {
        var name = Path.GetFileName(path);
        // The dynamic loader itself is in every process already and is no library to open.
        if (name.StartsWith("ld-", StringComparison.Ordinal)) return false;
        return name.EndsWith(".so", StringComparison.Ordinal) || name.Contains(".so.", StringComparison.Ordinal);
    }
}

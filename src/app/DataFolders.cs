using BuildSite.Platform;

namespace BuildSite.App;

/// <summary>
/// The folders the game keeps its files in, checked at start: each must be a folder (made if missing) that can be
/// written. A problem is one line naming the folder and the reason.
/// </summary>
public static class DataFolders
{
    /// <summary>The first problem with the data or config folder (the game can't run without them), or null.</summary>
    public static string? Problem(AppPaths paths) =>
        ProblemWith("data", paths.DataFolder) ?? ProblemWith("config", paths.ConfigFolder);

    /// <summary>The problem with the state folder, or null: without it there is no log file, but the game still runs.</summary>
    public static string? StateProblem(AppPaths paths) => ProblemWith("state", paths.StateFolder);

    /// <summary>The problem with the cache folder, or null: without it a start takes no notes for the next, but runs.</summary>
    public static string? CacheProblem(AppPaths paths) => ProblemWith("cache", paths.CacheFolder);

    public static string? ProblemWith(string role, string folder)
    {
        var what = $"the {role} folder {folder}";
        // A file where the folder or one of its parents should be: say which.
        for (var at = folder; !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
        {
            if (Directory.Exists(at)) break;
            if (File.Exists(at))
                return at == folder ? $"{what} is a file, not a folder" : $"{what} can't be made: {at} is a file, not a folder";
        }
        try { Directory.CreateDirectory(folder); }
        catch (UnauthorizedAccessException) { return $"{what} can't be made: no permission to create it"; }
        catch (IOException e) { return $"{what} can't be made: {e.Message}"; }

        var probe = Path.Combine(folder, $".buildsite-write-check-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (UnauthorizedAccessException) { return $"{what} is read-only: no permission to write in it"; }
        catch (IOException e) { return $"{what} can't be written: {e.Message}"; }
    }
}

using System.Text;

namespace BuildSite.Platform;

/// <summary>
/// Files that are never seen half written. A write goes to a temporary file in the same folder, is flushed
/// to disk, renamed over the target (a rename replaces atomically) and the folder is flushed so the rename
/// itself is durable. A kill or power cut at any moment leaves either the old or the new content.
/// <para>
/// Keeping the last good copy: read with <see cref="ReadWithBackup{T}"/>, keep the bytes it returns, and pass
/// them as <c>lastGood</c> to the next write; that content becomes <c>NAME.bak</c> before the new content
/// replaces <c>NAME</c>. One writer per file at a time: the caller holds whatever lock makes it so.
/// </para>
/// </summary>
public static class AtomicFile
{
    public static string BackupPath(string path) => path + ".bak";
    public static string TempPath(string path) => path + ".tmp";

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8(text));

    public static void WriteAllText(string path, string text, string? lastGood) =>
        WriteAllBytes(path, Utf8(text), lastGood is null ? null : Utf8(lastGood));

    /// <summary>
    /// Writes <paramref name="lastGood"/> (when given) atomically as the backup, then <paramref name="bytes"/>
    /// atomically as the file. Between the two the file still holds its previous, good content.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, byte[]? lastGood)
    {
        if (lastGood != null) WriteAllBytes(BackupPath(path), lastGood);
        WriteAllBytes(path, bytes);
    }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        path = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        var temp = TempPath(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The target is untouched; only the partial temporary file goes.
            TryDelete(temp);
            throw new IOException($"{path} could not be written: {e.Message}", e);
        }
        FolderSync.Flush(folder);
    }

    /// <summary>
    /// Reads a file through <paramref name="parse"/>, which throws (any exception, with a message saying what
    /// is wrong) when the content is damaged. A damaged or unreadable file is logged, renamed aside (never
    /// deleted) and its last good copy is tried instead. When neither is good the result is not
    /// <see cref="AtomicReadResult{T}.Found"/>: the caller starts empty, and says so. A file over
    /// <paramref name="maxBytes"/> counts as damaged.
    /// </summary>
    public static AtomicReadResult<T> ReadWithBackup<T>(string path, Func<byte[], T> parse, long maxBytes = LimitedFile.SettingsBytes)
    {
        path = Path.GetFullPath(path);
        var backup = BackupPath(path);
        var problems = new List<string>();

        if (TryRead(path, parse, maxBytes, problems, out var value, out var bytes))
            return new AtomicReadResult<T>(value, bytes, path, false, problems);
        var mainMissing = problems.Count == 0;

        if (TryRead(backup, parse, maxBytes, problems, out value, out bytes))
        {
            var line = mainMissing
                ? $"{path} is missing; loaded the last good copy {backup}"
                : $"loaded the last good copy {backup} instead of {path}";
            Log.Warning(line);
            problems.Add(line);
            return new AtomicReadResult<T>(value, bytes, backup, true, problems);
        }
        return new AtomicReadResult<T>(default, null, null, false, problems);
    }

    /// <summary>Renames a damaged file to <c>NAME.damaged-TIME</c> beside it; returns the new path.</summary>
    public static string SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'");
        var aside = $"{path}.damaged-{stamp}";
        for (var n = 2; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        File.Move(path, aside);
        FolderSync.Flush(Path.GetDirectoryName(Path.GetFullPath(path))!);
        return aside;
    }

    /// <summary>Flushes a folder's entries (new names, renames) to disk.</summary>
    public static void FlushFolder(string folder) => FolderSync.Flush(folder);

    private static bool TryRead<T>(string path, Func<byte[], T> parse, long maxBytes, List<string> problems, out T? value, out byte[]? bytes)
    {
        value = default;
        bytes = null;
        if (Directory.Exists(path))
        {
            // Not the game's to move: it is left where it is, and the next save can't replace it either.
            var folder = $"{path} is a folder, not a file; it is left as it is";
            Log.Warning(folder);
            problems.Add(folder);
            return false;
        }
        if (!File.Exists(path)) return false;
        string problem;
        try
        {
            bytes = LimitedFile.ReadAllBytes(path, maxBytes);
            value = parse(bytes);
            return true;
        }
        catch (FileTooLargeException e)
        {
            problem = e.Reason;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "can't be read: " + e.Message;
        }
        catch (Exception e)
        {
            problem = "is damaged: " + e.Message;
        }
        bytes = null;
        string line;
        try
        {
            line = $"{path} {problem}; kept it as {SetAside(path)}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            line = $"{path} {problem}; it could not be set aside either ({e.Message}) and will be replaced by the next save";
        }
        Log.Warning(line);
        problems.Add(line);
        return false;
    }

    private static byte[] Utf8(string text) => new UTF8Encoding(false).GetBytes(text);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

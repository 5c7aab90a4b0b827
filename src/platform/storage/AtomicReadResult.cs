namespace BuildSite.Platform;

/// <summary>
/// What <see cref="AtomicFile.ReadWithBackup{T}"/> found: the parsed content and the file it came from (the
/// file itself or its last good copy), or nothing. <see cref="Problems"/> lists, one line each, every file
/// that was damaged or unreadable and where it was set aside; those lines have been logged already.
/// </summary>
public sealed record AtomicReadResult<T>(T? Value, byte[]? Bytes, string? LoadedFrom, bool FromBackup, IReadOnlyList<string> Problems)
{
    /// <summary>Whether a good copy was found.</summary>
    public bool Found => LoadedFrom != null;

    /// <summary>Whether anything was wrong: a damaged file, or a missing file with a backup in its place.</summary>
    public bool HadProblems => Problems.Count > 0;
}

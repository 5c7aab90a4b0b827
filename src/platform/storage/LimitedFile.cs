using System.Globalization;
using System.Text;

namespace BuildSite.Platform;

/// <summary>
/// Reading a whole file the game was given, no bigger than its kind may be. The size the file system reports is
/// not trusted alone: a device or a pipe (<c>/dev/zero</c>) reports none and never ends, so at most one byte past
/// the limit is read before the file is refused. A folder in the file's place is named as such.
/// </summary>
public static class LimitedFile
{
    /// <summary>A settings file: the sandbox services' and ad networks' settings, the game's data, the player's settings, bindings, window, consent.</summary>
    public const long SettingsBytes = 1 << 20;

    /// <summary>A store the game writes and reads back: preferences, remote-config values, scheduled notifications.</summary>
    public const long StoreBytes = 16 << 20;

    /// <summary>Reads <paramref name="path"/>; throws <see cref="FileTooLargeException"/> past <paramref name="maxBytes"/>, an <see cref="IOException"/> for a folder.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not a file");
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        long known = 0;
        try { known = file.CanSeek ? file.Length : 0; }
        catch (IOException) { }
        if (known > maxBytes) throw new FileTooLargeException(path, maxBytes, known);
        var buffer = new MemoryStream((int)Math.Min(Math.Max(known, 4096), maxBytes + 1));
        // A chunk no larger than the file as it was measured needs (and one more byte to see it grew).
        var chunk = new byte[(int)Math.Min(64 * 1024, Math.Max(known, 4096) + 1)];
        int read;
        while ((read = file.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length))) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > maxBytes) throw new FileTooLargeException(path, maxBytes, null);
        }
        return buffer.ToArray();
    }

    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        // As File.ReadAllText: a byte-order mark is not part of the text.
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>"1 MB", "16 MB", "512 KB", "300 bytes".</summary>
    public static string Size(long bytes) => bytes switch
    {
        >= 1L << 30 when bytes % (1L << 30) == 0 => $"{bytes >> 30} GB",
        >= 1L << 30 => string.Create(CultureInfo.InvariantCulture, $"{bytes / (double)(1L << 30):0.#} GB"),
        >= 1 << 20 when bytes % (1 << 20) == 0 => $"{bytes >> 20} MB",
        >= 1 << 20 => string.Create(CultureInfo.InvariantCulture, $"{bytes / (double)(1 << 20):0.#} MB"),
        >= 1 << 10 => $"{bytes >> 10} KB",
        _ => $"{bytes} bytes",
    };
}

/// <summary>A file larger than its kind may be; the message names the file, its size where known and the limit.</summary>
public sealed class FileTooLargeException(string path, long limit, long? size) : IOException(path + " " + Describe(limit, size))
{
    public string FilePath { get; } = path;
    public long Limit { get; } = limit;

    /// <summary>The message without the path: "is 3 GB, more than the 1 MB such a file may be".</summary>
    public string Reason { get; } = Describe(limit, size);

    private static string Describe(long limit, long? size) => size is { } s
        ? $"is {LimitedFile.Size(s)}, more than the {LimitedFile.Size(limit)} such a file may be"
        : $"holds more than the {LimitedFile.Size(limit)} such a file may be";
}

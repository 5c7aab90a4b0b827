namespace BuildSite.Platform;

/// <summary>
/// Appending to a file of one JSON document per line (the analytics journals, the ads decisions). A process
/// killed in the middle of a line leaves it torn, with no line break; the next line appended starts on a line
/// of its own rather than being glued to the torn one, so every whole line after a crash still reads.
/// </summary>
public static class LineFile
{
    /// <summary>Appends <paramref name="line"/>, which ends with its own line break, after whatever the file holds.</summary>
    public static void Append(string path, ReadOnlySpan<byte> line, FileShare share = FileShare.Read)
    {
        // Unbuffered: one read of the last byte and one write of the line, and no buffer made for them.
        using var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, share, bufferSize: 0);
        if (file.Length > 0)
        {
            file.Seek(-1, SeekOrigin.End);
            if (file.ReadByte() != '\n') file.WriteByte((byte)'\n');
        }
        file.Seek(0, SeekOrigin.End);
        file.Write(line);
    }
}

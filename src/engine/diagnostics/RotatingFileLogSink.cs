using System.Text;
using BuildSite.Platform;

namespace BuildSite.Engine.Diagnostics;

/// <summary>
/// The log file: <c>buildsite.log</c> in the state folder, one line per event ("2026-12-23T04:00:46.123Z
/// [warn] message"). When the file would pass <see cref="MaxBytes"/> it becomes <c>buildsite.log.1</c>
/// (older ones move up to <c>.N</c>, the oldest beyond <see cref="KeepFiles"/> is dropped). Each line is
/// flushed as it is written so a crash loses nothing already logged. Callable from any thread.
/// </summary>
public sealed class RotatingFileLogSink : ILogSink, IDisposable
{
    public const string FileName = "buildsite.log";
    public const long DefaultMaxBytes = 1 << 20;
    public const int DefaultKeepFiles = 3;

    private static readonly UTF8Encoding Utf8 = new(false);
    private readonly object _gate = new();
    private FileStream? _stream;
    private bool _attached;
    private bool _disposed;

    public RotatingFileLogSink(string folder, long maxBytes = DefaultMaxBytes, int keepFiles = DefaultKeepFiles)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 256);
        ArgumentOutOfRangeException.ThrowIfNegative(keepFiles);
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
        MaxBytes = maxBytes;
        KeepFiles = keepFiles;
        try
        {
            Directory.CreateDirectory(folder);
            _stream = OpenFile();
        }
        catch (UnauthorizedAccessException e)
        {
            // One exception type for "the log can't be written here", whatever the cause.
            throw new IOException($"{FilePath} can't be opened for writing: {e.Message}", e);
        }
    }

    /// <summary>Opens the log in the state folder and adds it to the platform log until disposed.</summary>
    public static RotatingFileLogSink Attach(AppPaths paths, long maxBytes = DefaultMaxBytes, int keepFiles = DefaultKeepFiles)
    {
        var sink = new RotatingFileLogSink(paths.StateFolder, maxBytes, keepFiles);
        Log.AddSink(sink);
        sink._attached = true;
        return sink;
    }

    public string FilePath { get; }
    public long MaxBytes { get; }

    /// <summary>How many rotated files (<c>.1</c> to <c>.N</c>) are kept beside the current one.</summary>
    public int KeepFiles { get; }

    public void Write(LogLevel level, string message)
    {
        var line = Format(DateTime.UtcNow, level, message);
        var bytes = Utf8.GetBytes(line);
        lock (_gate)
        {
            if (_disposed) return;
            _stream ??= OpenFile();
            if (_stream.Length > 0 && _stream.Length + bytes.Length > MaxBytes) Rotate();
            // Another process may have appended since our last line (a second instance logging why it
            // refuses to start); write after its lines, not over them.
            _stream.Seek(0, SeekOrigin.End);
            _stream.Write(bytes);
            _stream.Flush();
        }
    }

    public void Dispose()
    {
        if (_attached) Log.RemoveSink(this);
        lock (_gate)
        {
            _disposed = true;
            _stream?.Dispose();
            _stream = null;
        }
    }

    /// <summary>Makes one line in memory, so the first line logged finds the time formatting ready (the start-up warm-up).</summary>
    public static void Prepare() => _ = Utf8.GetBytes(Format(DateTime.UtcNow, LogLevel.Info, "line\n"));

    /// <summary>One line: time, level, and the message with its line breaks escaped.</summary>
    internal static string Format(DateTime utc, LogLevel level, string message)
    {
        var tag = level switch
        {
            LogLevel.Warning => "warn",
            LogLevel.Error => "error",
            LogLevel.Debug => "debug",
            _ => "info",
        };
        var text = (message ?? "").Replace("\r\n", "\n").Replace("\r", "\\r").Replace("\n", "\\n");
        return $"{utc:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} [{tag}] {text}\n";
    }

    private string Rotated(int n) => $"{FilePath}.{n}";

    private void Rotate()
    {
        _stream!.Dispose();
        _stream = null;
        try
        {
            if (KeepFiles == 0)
            {
                File.Delete(FilePath);
            }
            else
            {
                File.Delete(Rotated(KeepFiles));
                for (var n = KeepFiles - 1; n >= 1; n--)
                    if (File.Exists(Rotated(n))) File.Move(Rotated(n), Rotated(n + 1), overwrite: true);
                File.Move(FilePath, Rotated(1), overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep logging into the current file rather than losing lines; it just grows past the size.
        }
        _stream = OpenFile();
    }

    private FileStream OpenFile() =>
        // Shared so that tools (tail -f) and a second instance printing its refusal can still open it.
        new(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
}

using System.Text;
using BuildSite.Platform;

namespace BuildSite.Engine.Diagnostics;

/// <summary>
/// The log file: <c>buildsite.log</c> in the state folder, one line per event ("2026-12-23T04:00:46.123Z
/// [warn] message"). When the file would pass <see cref="MaxBytes"/> it becomes <c>buildsite.log.1</c>
/// (older ones move up to <c>.N</c>, the oldest beyond <see cref="KeepFiles"/> is dropped). Each line is
/// flushed as it is written so a crash loses nothing already logged. Callable from any thread.
/// A line that can't be written (a full disk, a file taken away) is dropped: the log never takes the game
/// down. The first such failure is said once on stderr, and how many lines were lost when the sink closes.
/// </summary>
public sealed class RotatingFileLogSink : ILogSink, IDisposable
{
    public const string FileName = "buildsite.log";
    public const long DefaultMaxBytes = 1 << 20;
    public const int DefaultKeepFiles = 3;

    private static readonly UTF8Encoding Utf8 = new(false);
    private readonly object _gate = new();
    private readonly Func<string, Stream> _open;
    private readonly TextWriter _errors;
    private Stream? _stream;
    private bool _attached;
    private bool _disposed;
    private long _dropped;

    public RotatingFileLogSink(string folder, long maxBytes = DefaultMaxBytes, int keepFiles = DefaultKeepFiles)
        : this(folder, maxBytes, keepFiles, OpenAppend, Console.Error)
    {
    }

    /// <summary>The file opened through <paramref name="open"/>, failures told to <paramref name="errors"/> (tests give a failing stream).</summary>
    internal RotatingFileLogSink(string folder, long maxBytes, int keepFiles, Func<string, Stream> open, TextWriter errors)
    {
        _open = open;
        _errors = errors;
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
        Log.AddSink(sink, strays: true);
        sink._attached = true;
        return sink;
    }

    public string FilePath { get; }
    public long MaxBytes { get; }

    /// <summary>How many rotated files (<c>.1</c> to <c>.N</c>) are kept beside the current one.</summary>
    public int KeepFiles { get; }

    /// <summary>Lines that could not be written and were dropped.</summary>
    public long DroppedLines
    {
        get { lock (_gate) return _dropped; }
    }

    public void Write(LogLevel level, string message)
    {
        var line = Format(DateTime.UtcNow, level, message);
        var bytes = Utf8.GetBytes(line);
        lock (_gate)
        {
            if (_disposed) return;
            try
            {
                _stream ??= OpenFile();
                if (_stream.Length > 0 && _stream.Length + bytes.Length > MaxBytes) Rotate();
                // Another process may have appended since our last line (a second instance logging why it
                // refuses to start); write after its lines, not over them.
                _stream.Seek(0, SeekOrigin.End);
                _stream.Write(bytes);
                _stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Drop(e);
            }
        }
    }

    public void Dispose()
    {
        if (_attached) Log.RemoveSink(this);
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            Close();
            if (_dropped > 0) TellErrors($"buildsite: {_dropped} log line(s) could not be written to {FilePath} and were dropped");
        }
    }

    /// <summary>
    /// A line that did not reach the file is lost, not kept for later: the stream is closed (a later line opens it
    /// again, and finds the disk with room or not) so nothing half-written waits in a buffer for the next flush.
    /// </summary>
    private void Drop(Exception e)
    {
        _dropped++;
        Close();
        if (_dropped == 1) TellErrors($"buildsite: the log file {FilePath} can't be written ({e.Message}); log lines are dropped until it can");
    }

    private void Close()
    {
        var stream = _stream;
        _stream = null;
        try { stream?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Whatever the stream still held could not be written either; it goes with the stream.
        }
    }

    private void TellErrors(string line)
    {
        try { _errors.WriteLine(line); }
        catch (IOException)
        {
            // stderr gone too: nowhere left to say it.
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
        Close();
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

    private Stream OpenFile() => _open(FilePath);

    private static FileStream OpenAppend(string path) =>
        // Shared so that tools (tail -f) and a second instance printing its refusal can still open it.
        new(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
}
